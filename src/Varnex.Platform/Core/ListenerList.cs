namespace Varnex.Platform;

/// <summary>Listeners that may add or remove themselves while being told; a listener added during a notification hears the next one.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate?> _items = [];
    private int _depth;
    private bool _dirty;

    public int Count { get; private set; }

    public void Add(TDelegate listener)
    {
        _items.Add(listener);
        Count++;
    }

    public void Remove(TDelegate listener)
    {
        int i = _items.IndexOf(listener);
        if (i < 0) return;
        Count--;
        if (_depth > 0)
        {
            _items[i] = null;
            _dirty = true;
        }
        else _items.RemoveAt(i);
    }

    public int Begin()
    {
        _depth++;
        return _items.Count;
    }

    public TDelegate? this[int index] => _items[index];

    public void End()
    {
        if (--_depth > 0 || !_dirty) return;
        _items.RemoveAll(static d => d is null);
        _dirty = false;
    }
}
