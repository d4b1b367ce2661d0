namespace Varnex.Platform;

/// <summary>
/// Key-value store of integers under text keys. Each set is kept at once, unless it falls inside a game event
/// (<see cref="BeginEvent"/>): then every set of the event is kept together when the outermost event ends, so a
/// crash keeps all of them or none.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>The keys the store holds now.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Starts one game event; dispose the result to end it. Events nest: only the outermost end commits.
    /// A <paramref name="durable"/> event (a purchase) is on the disk, not only handed to the system, when it ends.
    /// </summary>
    PreferenceEvent BeginEvent(bool durable = false);

    /// <summary>Ends the innermost event; called by <see cref="PreferenceEvent.Dispose"/>.</summary>
    void EndEvent();

    /// <summary>Why changes are not reaching the disk at the moment, or null while they are.</summary>
    string? NotSavingReason { get; }
}

/// <summary>One open game event on a preference store; ends it when disposed.</summary>
public readonly struct PreferenceEvent : IDisposable
{
    private readonly IPreferenceStore? _store;

    internal PreferenceEvent(IPreferenceStore store) => _store = store;

    public void Dispose() => _store?.EndEvent();
}

/// <summary>A service that does its upkeep (retries, checkpoints, flushes) on the engine's clock.</summary>
public interface IServiceUpkeep
{
    /// <summary><paramref name="seconds"/>: unscaled engine seconds since the services started.</summary>
    void Upkeep(double seconds);
}

/// <summary>
/// The store kept in memory, with the same event semantics as the SQLite one: <see cref="Committed"/> is what
/// a restart would read, and changes inside an event reach it only when the outermost event ends.
/// </summary>
public sealed class MemoryPreferenceStore : PendingPreferenceStore
{
    private readonly Dictionary<string, int> _committed = new(KeysOfABuilding, StringComparer.Ordinal);

    public MemoryPreferenceStore(string? notSavingReason = null) : base(skipUnchanged: false) => NotSavingReason = notSavingReason;

    /// <summary>The values as of the last commit.</summary>
    public IReadOnlyDictionary<string, int> Committed => _committed;

    /// <summary>Called after each commit with whether it was durable; tests look at the committed values there.</summary>
    public Action<bool>? OnCommitted { get; set; }

    public override string? NotSavingReason { get; }

    private protected override void CommitIfOutside()
    {
        if (_depth > 0) return;
        bool durable = _durable;
        _durable = false;
        if (!_clearPending && _dirty.Count == 0) return;
        if (_clearPending) _committed.Clear();
        _clearPending = false;
        foreach (string key in _dirty)
        {
            if (_values.TryGetValue(key, out int v)) _committed[key] = v;
            else _committed.Remove(key);
        }
        _dirty.Clear();
        OnCommitted?.Invoke(durable);
    }
}

/// <summary>Reading stored values that must lie in a range.</summary>
public static class PreferenceRanges
{
    /// <summary>
    /// The stored value of <paramref name="key"/> (or <paramref name="defaultValue"/>), brought into
    /// [<paramref name="min"/>, <paramref name="max"/>]: a value outside is logged, replaced by the nearest valid
    /// one and stored so, so the warning comes once and not at every launch.
    /// </summary>
    public static int GetIntInRange(this IPreferenceStore store, string key, int defaultValue, int min, int max, Log log)
    {
        if (max < min) max = min;
        int v = store.GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        int nearest = v < min ? min : max;
        log.Warning($"Stored '{key}' is {v}, outside {min}..{max}; {nearest} is used.");
        if (store.HasKey(key)) store.SetInt(key, nearest);
        return nearest;
    }

    /// <summary>
    /// Deletes every key but those that start with one of <paramref name="keptPrefixes"/> or are named in
    /// <paramref name="keptKeys"/>, as one event: a crash half way keeps either the old store or the new one.
    /// </summary>
    public static void DeleteAllBut(this IPreferenceStore store, IReadOnlyList<string> keptPrefixes, IReadOnlyCollection<string>? keptKeys = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(keptPrefixes);
        var kept = new List<(string Key, int Value)>();
        foreach (string key in store.Keys)
        {
            if (Kept(key, keptPrefixes) || (keptKeys?.Contains(key) ?? false)) kept.Add((key, store.GetInt(key)));
        }
        using (store.BeginEvent(durable: true))
        {
            store.DeleteAll();
            foreach ((string key, int value) in kept) store.SetInt(key, value);
        }
    }

    private static bool Kept(string key, IReadOnlyList<string> prefixes)
    {
        for (int i = 0; i < prefixes.Count; i++)
        {
            if (key.StartsWith(prefixes[i], StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>A stored flag: 0 or 1, anything else brought to the nearer of the two.</summary>
    public static bool GetFlag(this IPreferenceStore store, string key, Log log) =>
        store.GetIntInRange(key, 0, 0, 1, log) == 1;
}
