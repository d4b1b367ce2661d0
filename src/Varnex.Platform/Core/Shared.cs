/*
 * Values and events that components share by holding the same object; listeners run synchronously
 * inside the setter or raise call. Each holder follows one protocol on its own ListenerList: Begin
 * fixes how many entries to visit, the loop invokes them by index, and End sits in a finally so
 * the nesting depth is restored even when a listener throws. Nothing here locks, so concurrent use
 * needs outside synchronization.
 */
namespace Varnex.Platform;

/// <summary>Listeners that may add or remove themselves while being told; a listener added during a notification hears the next one.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    /// <summary>
    /// Holds a null where a listener was removed during a notification, so its length can exceed
    /// Count until End compacts it.
    /// </summary>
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
        // Delegates compare by target and method, so a fresh delegate for the same method matches;
        // a listener added twice loses one entry per call.
        int i = _items.IndexOf(listener);
        if (i < 0) return;
        Count--;
        if (_depth > 0)
        {
            // Removing the entry would shift later ones under a running loop: if A of A, B, C
            // removed itself at index 0, B would move there and be skipped.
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
        // Only the outermost notification compacts, since a listener may raise again while the
        // outer loop still relies on its indexes.
        if (--_depth > 0 || !_dirty) return;
        _items.RemoveAll(static d => d is null);
        _dirty = false;
    }
}

/// <summary>An observable value shared by several components; setting it notifies the listeners.</summary>
public class SharedValue<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();
    private T _value;

    public SharedValue(T initial = default!) => _value = initial;

    public string Name { get; init; } = "";

    public T Value
    {
        get => _value;
        set
        {
            // Stored before notifying, so a listener reading Value sees the new one; setting an
            // equal value notifies too.
            _value = value;
            int n = _listeners.Begin();
            try
            {
                for (int i = 0; i < n; i++) _listeners[i]?.Invoke(value);
            }
            finally
            {
                _listeners.End();
            }
        }
    }

    /// <summary>Sets without notifying anyone (scene set-up).</summary>
    public void SetSilently(T value) => _value = value;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;

    public override string ToString() => $"{Name}={_value}";
}

public sealed class SharedInt(int initial = 0) : SharedValue<int>(initial);

public sealed class SharedFloat(float initial = 0f) : SharedValue<float>(initial);

public sealed class SharedBool(bool initial = false) : SharedValue<bool>(initial);

public sealed class SharedObject(SceneObject? initial = null) : SharedValue<SceneObject?>(initial);

/// <summary>An event raised with an integer.</summary>
public sealed class SharedEvent
{
    private readonly ListenerList<Action<int>> _listeners = new();

    public string Name { get; init; } = "";

    public void Raise(int value)
    {
        int n = _listeners.Begin();
        try
        {
            // Listeners removed earlier in this pass read as null and are skipped; an exception
            // leaves the later ones uncalled.
            for (int i = 0; i < n; i++) _listeners[i]?.Invoke(value);
        }
        finally
        {
            _listeners.End();
        }
    }

    public void AddListener(Action<int> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<int> listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;
}

/// <summary>An event raised without a value.</summary>
public sealed class SharedSignal
{
    private readonly ListenerList<Action> _listeners = new();

    public string Name { get; init; } = "";

    public void Raise()
    {
        int n = _listeners.Begin();
        try
        {
            for (int i = 0; i < n; i++) _listeners[i]?.Invoke();
        }
        finally
        {
            _listeners.End();
        }
    }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;
}
