namespace Varnex.Platform;

/// <summary>
/// The in-memory side both stores share: the current values, the keys changed since the last commit, and the
/// game events open. A set outside an event commits at once; inside one, the outermost end commits them all.
/// </summary>
public abstract class PendingPreferenceStore : IPreferenceStore
{
    private protected const int KeysOfABuilding = 512;

    // Sized for a whole building's keys, so that opening a zone in the middle of play does not grow the tables.
    private protected readonly Dictionary<string, int> _values = new(KeysOfABuilding, StringComparer.Ordinal);
    private protected readonly HashSet<string> _dirty = new(KeysOfABuilding, StringComparer.Ordinal);
    private protected bool _clearPending;
    private protected int _depth;
    private protected bool _durable;
    private readonly bool _skipUnchanged;

    /// <param name="skipUnchanged">A set of the value a key already holds changes nothing and commits nothing.</param>
    private protected PendingPreferenceStore(bool skipUnchanged) => _skipUnchanged = skipUnchanged;

    public IReadOnlyDictionary<string, int> Values => _values;

    public abstract string? NotSavingReason { get; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_skipUnchanged && _values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty.Add(key);
        CommitIfOutside();
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty.Add(key);
        CommitIfOutside();
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearPending = true;
        CommitIfOutside();
    }

    public PreferenceEvent BeginEvent(bool durable = false)
    {
        _depth++;
        _durable |= durable;
        return new PreferenceEvent(this);
    }

    public void EndEvent()
    {
        if (_depth == 0) throw new InvalidOperationException("No preference event is open.");
        _depth--;
        CommitIfOutside();
    }

    /// <summary>Commits what is pending unless an event is open (each store checks <see cref="_depth"/> itself).</summary>
    private protected abstract void CommitIfOutside();
}
