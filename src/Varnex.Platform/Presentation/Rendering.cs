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
    // Walk and pose state, stepped by the reader once a frame; linear weights, eased on the way out.
    private float _walkWeight;
    private float _poseWeight;
    private float _bobPhase;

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

    // ---- Liquid fill: the shape is drawn filled from its bottom, its full outline see-through. ----

    /// <summary>Material float (such as "Fill_") that sets how full the shape is; null draws it whole.</summary>
    public string? FillParameter { get; set; }

    /// <summary>Parameter value at which the shape is empty.</summary>
    public float FillMin { get; set; }

    /// <summary>Parameter value at which the shape is full.</summary>
    public float FillMax { get; set; } = 1f;

    /// <summary>Colour of the container around the fill; the fill itself has <see cref="DrawColor"/>.</summary>
    public Color FillShellColor { get; set; } = new(0.86f, 0.93f, 1f, 0.35f);

    // ---- Belt stripes: bands across the top face that move with the material's texture offset. ----

    public bool Stripes { get; set; }

    public Color StripeColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Distance between stripes in the units of <see cref="Size"/>; one unit of texture offset moves them by this much.</summary>
    public float StripeSpacing { get; set; } = 0.5f;

    /// <summary>Width of a stripe as a fraction of <see cref="StripeSpacing"/>.</summary>
    public float StripeWidth { get; set; } = 0.35f;

    /// <summary>Stripes travel along local X (offset X) instead of local Z (offset Y).</summary>
    public bool StripesAlongX { get; set; }

    // ---- Walk and pose: driven by an animator parameter, applied to this object and everything under it. ----

    /// <summary>The animator read for <see cref="BobParameter"/> and <see cref="PoseParameter"/>; null looks on this object, then up the parents.</summary>
    public Animator? BobAnimator { get; set; }

    /// <summary>A bool, a float (0..1, such as "Move") or a trigger (walking while it is the last one set, such as "walk").</summary>
    public string? BobParameter { get; set; }

    public float BobHeight { get; set; } = 0.08f;

    public float BobSwayDegrees { get; set; } = 4f;

    public float BobStepsPerSecond { get; set; } = 3.2f;

    /// <summary>Seconds a walk takes to start or settle.</summary>
    public float BobEaseSeconds { get; set; } = 0.2f;

    /// <summary>A parameter read like <see cref="BobParameter"/> that moves the object by <see cref="PoseOffset"/> (carry, sit).</summary>
    public string? PoseParameter { get; set; }

    /// <summary>Offset in the object's own axes at full pose.</summary>
    public Vector3 PoseOffset { get; set; }

    // ---- Blend-shape squash: weight 0..100 of shape 0 (a <see cref="BlendShapes"/> on this object) flattens the shape towards its bottom. ----

    /// <summary>Share of the height lost at weight 100; 0 ignores the blend shapes.</summary>
    public float BlendSquash { get; set; }

    /// <summary>Where the game writes the parameters: the renderer on this object (its material may be swapped), else <see cref="Material"/>.</summary>
    public Material? ParameterMaterial => GetComponent<Renderer>()?.Material ?? _material;

    /// <summary>How full the shape is, 0..1; 1 without a <see cref="FillParameter"/>.</summary>
    public float FillFraction
    {
        get
        {
            if (FillParameter is null) return 1f;
            Material? m = ParameterMaterial;
            return m is null ? 0f : FillFractionOf(m.GetFloat(FillParameter), FillMin, FillMax);
        }
    }

    /// <summary>Where the stripe pattern stands, 0..1 of one spacing.</summary>
    public float StripePhase
    {
        get
        {
            Vector2 offset = ParameterMaterial?.MainTextureOffset ?? Vector2.Zero;
            return WrapPhase(StripesAlongX ? offset.X : offset.Y);
        }
    }

    /// <summary>Height factor from the blend shapes, 1 (as built) down to 1 − <see cref="BlendSquash"/>.</summary>
    public float SquashFactor
    {
        get
        {
            if (BlendSquash == 0f) return 1f;
            BlendShapes? shapes = GetComponent<BlendShapes>();
            return shapes is null ? 1f : SquashFactorOf(shapes.GetBlendShapeWeight(0), BlendSquash);
        }
    }

    public bool HasMotion => BobParameter is not null || PoseParameter is not null;

    /// <summary>Current lift of the walk, in world units.</summary>
    public float BobLift { get; private set; }

    /// <summary>Current side-to-side lean of the walk, in degrees about the object's forward axis.</summary>
    public float BobSway { get; private set; }

    /// <summary>How far into the pose, 0..1 (eased).</summary>
    public float PoseWeight { get; private set; }

    /// <summary>The animator this visual reads: <see cref="BobAnimator"/>, else the nearest on this object or a parent.</summary>
    public Animator? FindAnimator()
    {
        if (BobAnimator is { IsDestroyed: false } a) return a;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Animator>() is { } found) return found;
        }
        return null;
    }

    /// <summary>How much a parameter is on, 0..1: a bool, a float clamped, or a trigger while it is the last one set.</summary>
    public static float ParameterAmount(Animator? animator, string? parameter)
    {
        if (animator is null || parameter is null) return 0f;
        if (animator.Bools.TryGetValue(parameter, out bool b)) return b ? 1f : 0f;
        if (animator.Floats.TryGetValue(parameter, out float f)) return MathX.Clamp01(f);
        return animator.LastTrigger == parameter ? 1f : 0f;
    }

    /// <summary>Steps the walk and the pose by <paramref name="deltaSeconds"/>; the desktop calls it once a frame.</summary>
    public void AdvanceMotion(float deltaSeconds)
    {
        if (!HasMotion) return;
        Animator? animator = FindAnimator();
        float walk = ParameterAmount(animator, BobParameter);
        float pose = ParameterAmount(animator, PoseParameter);
        float step = BobEaseSeconds > 0f ? deltaSeconds / BobEaseSeconds : 1f;
        _walkWeight = MathX.MoveTowards(_walkWeight, walk, step);
        _poseWeight = MathX.MoveTowards(_poseWeight, pose, step);

        if (_walkWeight > 0f)
        {
            // One step is half a sine: the body lifts once per step and leans to alternate sides.
            _bobPhase = (_bobPhase + (deltaSeconds * BobStepsPerSecond)) % 2f;
        }
        else
        {
            _bobPhase = 0f; // the next walk starts with both feet down
        }
        float w = SmoothStep(_walkWeight);
        float s = MathF.Sin(_bobPhase * MathF.PI);
        BobLift = BobHeight * w * MathF.Abs(s);
        BobSway = BobSwayDegrees * w * s;
        PoseWeight = SmoothStep(_poseWeight);
    }

    /// <summary>Fill share of a parameter value between the empty and full values, clamped to 0..1.</summary>
    public static float FillFractionOf(float value, float min, float max)
    {
        float range = max - min;
        if (MathF.Abs(range) < 1e-6f) return value >= max ? 1f : 0f;
        return MathX.Clamp01((value - min) / range);
    }

    /// <summary>Height factor for a blend-shape weight (0..100) that loses <paramref name="squash"/> of the height at 100.</summary>
    public static float SquashFactorOf(float weight, float squash) =>
        MathX.Clamp01(1f - (MathX.Clamp01(weight / 100f) * squash));

    /// <summary>A texture offset folded into 0..1, negative offsets included.</summary>
    public static float WrapPhase(float offset)
    {
        float p = offset - MathF.Floor(offset);
        return p >= 1f ? 0f : p;
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));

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
