namespace Varnex.Platform;

/// <summary>
/// The grid's cells by key: open addressing with linear probing, so a lookup is a multiply and a few array reads
/// (a grid query makes several per moving collider and step). Grows only when it fills past half.
/// </summary>
internal sealed class CellMap
{
    private long[] _keys;
    private List<ColliderProxy>?[] _lists;
    private int _mask;
    private int _shift;

    public CellMap(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        _keys = new long[size];
        _lists = new List<ColliderProxy>?[size];
        _mask = size - 1;
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    public int Count { get; private set; }

    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public List<ColliderProxy>? Get(long key)
    {
        for (int i = Home(key); ; i = (i + 1) & _mask)
        {
            List<ColliderProxy>? list = _lists[i];
            if (list is null || _keys[i] == key) return list;
        }
    }

    /// <summary>Puts another list in place of a cell's.</summary>
    public void Replace(long key, List<ColliderProxy> list)
    {
        for (int i = Home(key); ; i = (i + 1) & _mask)
        {
            if (_lists[i] is null) return;
            if (_keys[i] != key) continue;
            _lists[i] = list;
            return;
        }
    }

    /// <summary>Adds a cell that is not in the map yet.</summary>
    public void Add(long key, List<ColliderProxy> list)
    {
        if ((Count + 1) * 2 > _keys.Length) Grow();
        int i = Home(key);
        while (_lists[i] is not null) i = (i + 1) & _mask;
        _keys[i] = key;
        _lists[i] = list;
        Count++;
    }

    public void Remove(long key)
    {
        int i = Home(key);
        while (true)
        {
            if (_lists[i] is null) return;
            if (_keys[i] == key) break;
            i = (i + 1) & _mask;
        }
        Count--;
        // Entries after the gap that could not sit in their home slot move back into it, so that no lookup stops short.
        for (int j = (i + 1) & _mask; _lists[j] is not null; j = (j + 1) & _mask)
        {
            int home = Home(_keys[j]);
            bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            _keys[i] = _keys[j];
            _lists[i] = _lists[j];
            i = j;
        }
        _lists[i] = null;
        _keys[i] = 0;
    }

    private void Grow()
    {
        long[] keys = _keys;
        List<ColliderProxy>?[] lists = _lists;
        _keys = new long[keys.Length * 2];
        _lists = new List<ColliderProxy>?[keys.Length * 2];
        _mask = _keys.Length - 1;
        _shift--;
        Count = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (lists[i] is { } list) Add(keys[i], list);
        }
    }
}
