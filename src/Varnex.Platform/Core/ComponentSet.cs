using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// Components visited for one callback. Removal during a pass leaves a hole that is closed after the pass;
/// components added during a pass are visited from the next pass on.
/// </summary>
internal sealed class ComponentSet
{
    private readonly List<Component?> _items = [];
    private readonly Dictionary<Component, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _members;
    private int _room;

    public int Count => _slots.Count;

    /// <summary>
    /// One more (or, negative, fewer) live component that may join. The set keeps room for all of them, grown by
    /// doubling as the scene is built, so switching on a copy kept switched off never grows it in play.
    /// </summary>
    public void CountMember(int delta)
    {
        _members += delta;
        if (_members <= _room) return;
        _room = Math.Max(_members, _room * 2);
        _items.EnsureCapacity(_room);
        _slots.EnsureCapacity(_room);
    }

    public bool Contains(Component c) => _slots.ContainsKey(c);

    public void Add(Component c)
    {
        if (_slots.ContainsKey(c)) return;
        _slots[c] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!_slots.Remove(c, out int slot)) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Number of entries to visit this pass (entries added during it come later).</summary>
    public int PassLength => _items.Count;

    public Component? this[int index] => _items[index];

    public void Compact()
    {
        if (_holes == 0) return;
        // Some visual gains or loses its walk nearly every frame: what comes before the first hole stays where it is.
        Span<Component?> items = CollectionsMarshal.AsSpan(_items);
        int write = 0;
        while (items[write] is not null) write++;
        for (int read = write + 1; read < items.Length; read++)
        {
            Component? c = items[read];
            if (c is null) continue;
            items[write] = c;
            _slots[c] = write;
            write++;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
