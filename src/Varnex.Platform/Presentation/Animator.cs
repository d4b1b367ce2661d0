using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// An animation controller's parameters. The game only writes them; the desktop reads them and turns them
/// into procedural motion (walk bob, carry pose, sit, write), consuming triggers as it acts on them.
/// A copy made from a template gets its own parameter set with the template's values.
/// </summary>
public sealed class Animator : Component
{
    // Not readonly: a copy replaces them with its own in OnCloned.
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    // Lists, so the cloner copies them; the base layer weighs 1, the others 0 until set.
    private readonly List<float> _layerWeights = [1f];
    private readonly List<string> _states = [string.Empty];
    private readonly List<int> _stateVersions = [0];

    public bool ApplyRootMotion { get; set; }

    /// <summary>Playback speed multiplier for the desktop's motion.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlySet<string> PendingTriggers => _triggers;

    public IReadOnlyDictionary<string, bool> Bools => _bools;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, int> Integers => _ints;

    public int LayerCount => _layerWeights.Count;

    /// <summary>
    /// The trigger set most recently, whether or not a reader has consumed it: the state a trigger-driven
    /// controller is in ("walk" until "idle", say), for readers that only look and never consume.
    /// </summary>
    public string LastTrigger { get; private set; } = string.Empty;

    /// <summary>
    /// Grows whenever a bool, a float or <see cref="LastTrigger"/> takes another value, so a reader that looks every
    /// tick can keep what it read until then. Not state of its own: the dump of a scene leaves it out.
    /// </summary>
    [field: NonSerialized]
    internal int ParameterVersion { get; private set; }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        if (!string.Equals(LastTrigger, name, StringComparison.Ordinal)) ParameterVersion++;
        LastTrigger = name;
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once per <see cref="SetTrigger"/>: the reader that acts on a trigger clears it.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public void SetBool(string name, bool value)
    {
        ref bool slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_bools, name, out bool existed);
        if (existed && slot == value) return;
        slot = value;
        ParameterVersion++;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public void SetFloat(string name, float value)
    {
        ref float slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_floats, name, out bool existed);
        // Compared bit for bit: -0 and 0, or two NaNs, are not taken for one another.
        if (existed && BitConverter.SingleToInt32Bits(slot) == BitConverter.SingleToInt32Bits(value)) return;
        slot = value;
        ParameterVersion++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out int v) ? v : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureLayer(layer);
        _layerWeights[layer] = MathX.Clamp01(weight);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;

    /// <summary>Switches a layer to a named state at once (the desktop starts its motion over).</summary>
    public void Play(string stateName, int layer = 0)
    {
        EnsureLayer(layer);
        _states[layer] = stateName;
        _stateVersions[layer]++;
    }

    public string CurrentState(int layer = 0) => layer >= 0 && layer < _states.Count ? _states[layer] : string.Empty;

    /// <summary>Grows by one on each <see cref="Play"/> of the layer, so a reader can tell a replay of the same state.</summary>
    public int StateVersion(int layer = 0) => layer >= 0 && layer < _stateVersions.Count ? _stateVersions[layer] : 0;

    /// <summary>Takes every parameter, layer and state of <paramref name="other"/>, as a fresh copy of it would have them.</summary>
    public void CopyFrom(Animator other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        _triggers.Clear();
        foreach (string trigger in other._triggers) _triggers.Add(trigger);
        Refill(_bools, other._bools);
        Refill(_floats, other._floats);
        Refill(_ints, other._ints);
        Refill(_layerWeights, other._layerWeights);
        Refill(_states, other._states);
        Refill(_stateVersions, other._stateVersions);
        LastTrigger = other.LastTrigger;
        ParameterVersion++;
        ApplyRootMotion = other.ApplyRootMotion;
        Speed = other.Speed;
    }

    private static void Refill<TKey, TValue>(Dictionary<TKey, TValue> into, Dictionary<TKey, TValue> from) where TKey : notnull
    {
        into.Clear();
        foreach (KeyValuePair<TKey, TValue> entry in from) into[entry.Key] = entry.Value;
    }

    private static void Refill<T>(List<T> into, List<T> from)
    {
        into.Clear();
        into.AddRange(from);
    }

    protected internal override void OnCloned(Component original)
    {
        // The cloner empties some collections and shares others (a HashSet is shared): take copies of all four.
        var from = (Animator)original;
        _triggers = new HashSet<string>(from._triggers, StringComparer.Ordinal);
        _bools = new Dictionary<string, bool>(from._bools, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(from._floats, StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(from._ints, StringComparer.Ordinal);
    }

    private void EnsureLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        while (_layerWeights.Count <= layer)
        {
            _layerWeights.Add(0f);
            _states.Add(string.Empty);
            _stateVersions.Add(0);
        }
    }
}
