/*
 * Notifies listeners that take no argument: Raise fixes the count with Begin, calls each non-null
 * entry in index order, and closes with End even when a listener throws, which stops the round.
 */
namespace Varnex.Platform;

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
