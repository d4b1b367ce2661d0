/*
 * Stores a named colour, texture placement and two open-ended parameter tables, one of floats and
 * one of vectors. Colour parameters have no table of their own: SetColor and GetColor convert
 * through Vector4 and share the vector table. Reading a missing parameter gives a default instead
 * of throwing, and CloneDeep relies on the copying constructor for an independent duplicate.
 */
using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Surface data the desktop draws with: a colour, named float and vector parameters (a liquid's "Fill_", say)
/// and a texture offset (a belt's moving stripes). Owned by its renderer: every copy of a template gets its own.
/// </summary>
public sealed class Material : IDeepCloneable
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Fill_" and "fill_" are separate entries.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material()
    {
    }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>
    /// Entries are copied one by one into this instance's own tables, so later changes to either
    /// material leave the other alone. A new property must be added here, or clones lose it.
    /// </summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        foreach (KeyValuePair<string, float> kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (KeyValuePair<string, Vector4> kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "Default";

    public Color Color { get; set; } = Color.White;

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>
    /// A live view, not a snapshot: later SetFloat calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    /// <summary>
    /// Overwrites a vector of the same name, and HasVector then reports it.
    /// </summary>
    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    /// <summary>
    /// A missing name gives white here, while GetVector gives zero for it.
    /// </summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out Vector4 v) ? Color.FromVector4(v) : Color.White;

    public object CloneDeep() => new Material(this);

    public override string ToString() => $"Material({Name})";
}
