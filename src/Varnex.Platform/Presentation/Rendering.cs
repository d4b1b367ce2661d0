using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Surface data the desktop draws with: a colour, named float and vector parameters (a liquid's "Fill_", say)
/// and a texture offset (a belt's moving stripes). Owned by its renderer: every copy of a template gets its own.
/// </summary>
public sealed class Material : IDeepCloneable
{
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

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    public Color GetColor(string name) => _vectors.TryGetValue(name, out Vector4 v) ? Color.FromVector4(v) : Color.White;

    public object CloneDeep() => new Material(this);

    public override string ToString() => $"Material({Name})";
}

/// <summary>
/// Something drawn, with its materials and whether a camera sees it. The desktop (or a test) sets
/// <see cref="IsVisible"/>; a change calls OnBecameVisible or OnBecameInvisible on the object's components.
/// </summary>
public sealed class Renderer : Component
{
    private Material[] _materials = [new Material()];
    private bool _visible;

    public bool IsVisible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            if (SceneObjectOrNull is { } owner && !IsDestroyed) owner.Scene.SendVisibility(owner, value);
        }
    }

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0) _materials = [new Material()];
            return _materials[0];
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    /// <summary>All material slots. The array is the renderer's own; assigning copies the given one.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material[])value.Clone();
        }
    }

    public bool CastShadow { get; set; } = true;

    protected internal override void OnDisabled()
    {
        // Nothing draws a switched-off renderer: it leaves view, and the next draw brings it back.
        IsVisible = false;
    }
}

public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>What the desktop draws for an object: a simple shape, sized and offset in the object's local space.</summary>
public sealed class ShapeVisual : Component
{
    private Material? _material;

    public Shape Shape { get; set; } = Shape.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Optional material whose colour and parameters the desktop uses in place of <see cref="Color"/>.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public bool CastShadow { get; set; } = true;

    /// <summary>The colour to draw: the material's when there is one.</summary>
    public Color DrawColor => _material?.Color ?? Color;

    protected internal override void OnCloned(Component original)
    {
        // The cloner gives each owner its own copy of a material; a link to the renderer's material on the
        // same object must keep pointing at that renderer's (copied) material.
        var from = (ShapeVisual)original;
        if (from._material is null) return;
        Renderer? fromRenderer = from.SceneObject.GetComponent<Renderer>();
        Renderer? renderer = GetComponent<Renderer>();
        if (fromRenderer is null || renderer is null) return;
        Material[] src = fromRenderer.Materials, dst = renderer.Materials;
        for (int i = 0; i < src.Length && i < dst.Length; i++)
        {
            if (ReferenceEquals(src[i], from._material))
            {
                _material = dst[i];
                return;
            }
        }
    }
}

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
        _names.Clear();
        _names.AddRange(names);
        while (_weights.Count < _names.Count) _weights.Add(0f);
    }

    public int IndexOf(string name) => _names.IndexOf(name);

    public void SetBlendShapeWeight(int index, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (_names.Count > 0) ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _names.Count);
        while (_weights.Count <= index) _weights.Add(0f);
        _weights[index] = weight;
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Count ? _weights[index] : 0f;
}

/// <summary>
/// A particle effect, on or off. The desktop draws it while <see cref="IsPlaying"/>; a one-shot effect
/// (not looping) stops by itself after <see cref="Duration"/> seconds of game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    private bool _playing;
    private double _startedAt;

    public bool PlayOnEnable { get; set; } = true;

    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Grows by one on each <see cref="Play"/>, so the desktop can restart a burst.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing && IsActiveAndEnabled && (Loop || Elapsed < Duration);

    /// <summary>Game seconds since the last <see cref="Play"/>.</summary>
    public float Elapsed => _playing && SceneObjectOrNull is { } o ? (float)(o.Scene.Time.TimeExact - _startedAt) : 0f;

    public void Play()
    {
        _playing = true;
        _startedAt = SceneObjectOrNull?.Scene.Time.TimeExact ?? 0;
        PlayCount++;
    }

    public void Stop() => _playing = false;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => _playing = false;
}
