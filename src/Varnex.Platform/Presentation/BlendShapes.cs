/*
 * Keeps weights and optional names in two lists matched by index; the weight list only grows, so
 * it can be longer than the names.
 */
namespace Varnex.Platform;

/// <summary>Blend-shape weights (0..100 by convention) by index, with optional names.</summary>
public sealed class BlendShapes : Component
{
    private readonly List<float> _weights = [];
    private readonly List<string> _names = [];

    public int Count => _weights.Count;

    public IReadOnlyList<float> Weights => _weights;

    public IReadOnlyList<string> Names => _names;

    /// <summary>Declares the shapes by name; weights start at 0.</summary>
    public void SetNames(params string[] names)
    {
        // Weights already set stay with their index, not their name.
        _names.Clear();
        _names.AddRange(names);
        while (_weights.Count < _names.Count) _weights.Add(0f);
    }

    public int IndexOf(string name) => _names.IndexOf(name);

    public void SetBlendShapeWeight(int index, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        // Without names there is no upper limit: index 3 on an empty list adds four zeros, then
        // sets the last.
        if (_names.Count > 0) ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _names.Count);
        while (_weights.Count <= index) _weights.Add(0f);
        _weights[index] = weight;
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Count ? _weights[index] : 0f;
}
