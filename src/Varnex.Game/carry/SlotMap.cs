using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The cart's table of slot to good. Entries sit in numbered places: a removal frees its place, an addition
/// takes the most recently freed place if there is one and otherwise a new place at the end, and enumeration
/// walks the occupied places in ascending order. Which good "the last one" is depends on this order.
/// Small (a cart holds at most six goods), so lookups scan; nothing here allocates once the places exist.
/// </summary>
public sealed class SlotMap
{
    private SceneObject?[] _keys = new SceneObject?[8];
    private SceneObject?[] _values = new SceneObject?[8];
    private int[] _free = new int[8];
    private int _freeCount;
    private int _end;

    public int Count { get; private set; }

    public SceneObject this[SceneObject slot] =>
        TryGetValue(slot, out SceneObject? good) ? good : throw new KeyNotFoundException($"No good in slot '{slot.Name}'.");

    public void Add(SceneObject slot, SceneObject good)
    {
        if (Find(slot) >= 0) throw new ArgumentException($"Slot '{slot.Name}' already holds a good.", nameof(slot));
        int place;
        if (_freeCount > 0) place = _free[--_freeCount];
        else
        {
            if (_end == _keys.Length) Grow();
            place = _end++;
        }
        _keys[place] = slot;
        _values[place] = good;
        Count++;
    }

    public bool Remove(SceneObject slot)
    {
        int place = Find(slot);
        if (place < 0) return false;
        _keys[place] = null;
        _values[place] = null;
        _free[_freeCount++] = place;
        Count--;
        return true;
    }

    public bool ContainsKey(SceneObject slot) => Find(slot) >= 0;

    public bool TryGetValue(SceneObject slot, out SceneObject good)
    {
        int place = Find(slot);
        good = place >= 0 ? _values[place]! : null!;
        return place >= 0;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_values);
        _freeCount = 0;
        _end = 0;
        Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    private int Find(SceneObject slot)
    {
        for (int i = 0; i < _end; i++)
        {
            if (ReferenceEquals(_keys[i], slot)) return i;
        }
        return -1;
    }

    private void Grow()
    {
        int n = _keys.Length * 2;
        Array.Resize(ref _keys, n);
        Array.Resize(ref _values, n);
        Array.Resize(ref _free, n);
    }

    /// <summary>Walks the occupied places in ascending order.</summary>
    public struct Enumerator
    {
        private readonly SlotMap _map;
        private int _place;

        internal Enumerator(SlotMap map)
        {
            _map = map;
            _place = -1;
        }

        public readonly KeyValuePair<SceneObject, SceneObject> Current => new(_map._keys[_place]!, _map._values[_place]!);

        public bool MoveNext()
        {
            while (++_place < _map._end)
            {
                if (_map._keys[_place] is not null) return true;
            }
            return false;
        }
    }
}
