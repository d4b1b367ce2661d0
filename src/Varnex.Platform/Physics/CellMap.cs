using System.Runtime.CompilerServices;

namespace Varnex.Platform;

/// <summary>
/// The grid's cells by key: open addressing with linear probing, each place holding the key and the cell's first four
/// entries together (nearly every cell holds fewer), so a lookup is a multiply and one or two reads of a single small
/// array (a grid query makes several per moving collider and step). A crowded cell keeps the rest in an array of its
/// own, reused once the cell thins out. Grows only when it fills past half.
/// </summary>
internal sealed class CellMap
{
    public const int InPlace = 4;

    [InlineArray(InPlace)]
    internal struct FirstEntries
    {
        private int _entry;
    }

    /// <summary>A cell: its entries (grid slots) in order, the first <see cref="InPlace"/> in place, the rest in an array
    /// of the map's. A free place of the table has none.</summary>
    internal struct Cell
    {
        public long Key;
        public int Count;
        // Index of the array holding the entries past the first four, when there are more.
        public int More;
        public FirstEntries First;
    }

    private Cell[] _table;
    private int _mask;
    private int _shift;
    // One bit per group of keys, set while a cell of the group is in the map: a query meets mostly empty cells, and
    // this small array answers for them without a read of the table. The counts behind the bits are read only when
    // cells come and go.
    private const int GroupBits = 13;
    private readonly ulong[] _held = new ulong[(1 << GroupBits) / 64];
    private readonly ushort[] _heldCount = new ushort[1 << GroupBits];
    // Sized, as each array, for the cells under a few coin piles, so that neither grows while it plays.
    private int[][] _more = new int[64][];
    private int _moreCount;
    private readonly Stack<int> _freeMore = new(16);

    public CellMap(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        _table = new Cell[size];
        _mask = size - 1;
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    /// <summary>Cells holding at least one entry.</summary>
    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Group(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - GroupBits));

    /// <summary>False when no cell of <paramref name="key"/> is in the map; true when one may be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MayHold(long key)
    {
        int g = Group(key);
        return ((_held[g >> 6] >> (g & 63)) & 1) != 0;
    }

    /// <summary>
    /// The cell of <paramref name="key"/>; when there is none, the free place where the search stopped, whose
    /// <see cref="Cell.Count"/> is 0 (read it, never write it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Cell Find(long key)
    {
        Cell[] table = _table;
        int mask = _mask;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref Cell c = ref table[i];
            if (c.Count == 0 || c.Key == key) return ref c;
        }
    }

    /// <summary>The entries of <paramref name="cell"/> past the first <see cref="InPlace"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int[] More(in Cell cell) => _more[cell.More];

    /// <summary>Adds <paramref name="entry"/> at the end of the cell of <paramref name="key"/>, making the cell if needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(long key, int entry)
    {
        ref Cell cell = ref Find(key);
        if (cell.Count == 0)
        {
            if ((Count + 1) * 2 > _table.Length)
            {
                Grow();
                cell = ref Find(key);
            }
            cell.Key = key;
            cell.More = -1;
            Count++;
            int g = Group(key);
            // A count that reached its top stays there: the group is then taken as held for good, which only costs a read.
            if (_heldCount[g] < ushort.MaxValue) _heldCount[g]++;
            _held[g >> 6] |= 1UL << (g & 63);
        }
        int at = cell.Count;
        if (at < InPlace) cell.First[at] = entry;
        else
        {
            if (cell.More < 0) cell.More = TakeMore();
            ref int[] more = ref _more[cell.More];
            if (more.Length == at - InPlace) Array.Resize(ref more, more.Length * 2);
            more[at - InPlace] = entry;
        }
        cell.Count = at + 1;
    }

    /// <summary>
    /// Takes <paramref name="entry"/> out of the cell of <paramref name="key"/>: the last entry fills its place, and a cell
    /// left empty goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Remove(long key, int entry)
    {
        int at = IndexOf(key);
        if (at < 0) return;
        ref Cell cell = ref _table[at];
        int last = cell.Count - 1;
        for (int i = last; i >= 0; i--)
        {
            if (EntryAt(in cell, i) != entry) continue;
            SetEntry(ref cell, i, EntryAt(in cell, last));
            cell.Count = last;
            break;
        }
        if (cell.Count <= InPlace && cell.More >= 0)
        {
            _freeMore.Push(cell.More);
            cell.More = -1;
        }
        if (cell.Count == 0) RemoveAt(at);
    }

    private int IndexOf(long key)
    {
        for (int i = Home(key); ; i = (i + 1) & _mask)
        {
            if (_table[i].Count == 0) return -1;
            if (_table[i].Key == key) return i;
        }
    }

    private int EntryAt(in Cell cell, int i) => i < InPlace ? cell.First[i] : _more[cell.More][i - InPlace];

    private void SetEntry(ref Cell cell, int i, int entry)
    {
        if (i < InPlace) cell.First[i] = entry;
        else _more[cell.More][i - InPlace] = entry;
    }

    private int TakeMore()
    {
        if (_freeMore.Count > 0) return _freeMore.Pop();
        if (_moreCount == _more.Length) Array.Resize(ref _more, _more.Length * 2);
        _more[_moreCount] = new int[32];
        return _moreCount++;
    }

    private void RemoveAt(int i)
    {
        Count--;
        int g = Group(_table[i].Key);
        if (_heldCount[g] < ushort.MaxValue && --_heldCount[g] == 0) _held[g >> 6] &= ~(1UL << (g & 63));
        // Entries after the gap that could not sit in their home slot move back into it, so that no lookup stops short.
        for (int j = (i + 1) & _mask; _table[j].Count != 0; j = (j + 1) & _mask)
        {
            int home = Home(_table[j].Key);
            bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            _table[i] = _table[j];
            i = j;
        }
        _table[i] = default;
    }

    private void Grow()
    {
        Cell[] old = _table;
        _table = new Cell[old.Length * 2];
        _mask = _table.Length - 1;
        _shift--;
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Count == 0) continue;
            int j = Home(old[i].Key);
            while (_table[j].Count != 0) j = (j + 1) & _mask;
            _table[j] = old[i];
        }
    }
}
