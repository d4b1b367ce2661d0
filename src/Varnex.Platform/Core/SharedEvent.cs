/*
 * Passes an integer to the registered listeners: Raise calls the first n entries in index order
 * between Begin and End, skips null ones, and a listener's exception reaches the caller after End,
 * leaving later listeners uncalled.
 */
namespace Varnex.Platform;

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
