/*
 * Holds one value and passes it to the listeners on each set through Value, while SetSilently only
 * stores it. The sealed types at the end just fix the type and its starting value.
 */
namespace Varnex.Platform;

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
            // Stored before the round, so a listener reading Value sees the new one. Nothing is
            // compared: setting an equal value notifies again. A listener that sets Value starts a
            // nested round, after which this one goes on with its own value.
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
