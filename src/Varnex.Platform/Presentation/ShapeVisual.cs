using System.Numerics;

namespace Varnex.Platform;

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
    // Walk and pose state, stepped by the scene's presentation step once a tick; linear weights, eased on the way out.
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
    public string? BobParameter
    {
        get;
        set
        {
            field = value;
            MotionChanged();
        }
    }

    public float BobHeight { get; set; } = 0.08f;

    public float BobSwayDegrees { get; set; } = 4f;

    public float BobStepsPerSecond { get; set; } = 3.2f;

    /// <summary>Seconds a walk takes to start or settle.</summary>
    public float BobEaseSeconds { get; set; } = 0.2f;

    /// <summary>A parameter read like <see cref="BobParameter"/> that moves the object by <see cref="PoseOffset"/> (carry, sit).</summary>
    public string? PoseParameter
    {
        get;
        set
        {
            field = value;
            MotionChanged();
        }
    }

    /// <summary>Offset in the object's own axes at full pose.</summary>
    public Vector3 PoseOffset { get; set; }

    // ---- Blend-shape squash: weight 0..100 of shape 0 (a <see cref="BlendShapes"/> on this object) flattens the shape towards its bottom. ----

    /// <summary>Share of the height lost at weight 100; 0 ignores the blend shapes.</summary>
    public float BlendSquash { get; set; }

    /// <summary>Where the game writes the parameters: the renderer on this object (its material may be swapped), else <see cref="Material"/>.</summary>
    // Read through the slots: the renderer's Material getter would make a material for an empty renderer.
    public Material? ParameterMaterial => GetComponent<Renderer>() is { Materials: [Material first, ..] } ? first : _material;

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
        // The last one found, while it still stands as many levels up: the search looks through every component
        // on the way, and the presentation step asks each tick.
        if (_foundAnimator is { IsDestroyed: false } cached)
        {
            Transform? up = Transform;
            for (int i = 0; i < _foundDepth && up is not null; i++) up = up.Parent;
            if (up is not null && ReferenceEquals(up.SceneObject, cached.SceneObjectOrNull)) return cached;
        }
        int depth = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent, depth++)
        {
            if (t.SceneObject.GetComponent<Animator>() is { } found)
            {
                _foundAnimator = found;
                _foundDepth = depth;
                return found;
            }
        }
        _foundAnimator = null;
        return null;
    }

    private Animator? _foundAnimator;
    private int _foundDepth;

    // The walk and pose amounts last read, from which animator at which parameter version (a cache, not state).
    [NonSerialized]
    private Animator? _readFrom;
    [NonSerialized]
    private int _readVersion;
    [NonSerialized]
    private float _readWalk;
    [NonSerialized]
    private float _readPose;

    /// <summary>How much a parameter is on, 0..1: a bool, a float clamped, or a trigger while it is the last one set.</summary>
    public static float ParameterAmount(Animator? animator, string? parameter)
    {
        if (animator is null || parameter is null) return 0f;
        if (animator.Bools.TryGetValue(parameter, out bool b)) return b ? 1f : 0f;
        if (animator.Floats.TryGetValue(parameter, out float f)) return MathX.Clamp01(f);
        return animator.LastTrigger == parameter ? 1f : 0f;
    }

    /// <summary>Steps the walk and the pose by <paramref name="deltaSeconds"/>; the scene's tick calls it for every active visual with a walk or pose.</summary>
    public void AdvanceMotion(float deltaSeconds)
    {
        if (!HasMotion) return;
        Animator? animator = FindAnimator();
        // The amounts change only with the animator's parameters: read again when those (or the animator) did.
        if (animator is null || !ReferenceEquals(animator, _readFrom) || animator.ParameterVersion != _readVersion)
        {
            _readWalk = ParameterAmount(animator, BobParameter);
            _readPose = ParameterAmount(animator, PoseParameter);
            _readFrom = animator;
            _readVersion = animator?.ParameterVersion ?? 0;
        }
        float walk = _readWalk;
        float pose = _readPose;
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

    private void MotionChanged()
    {
        _readFrom = null;
        if (SceneObjectOrNull is { } owner && !IsDestroyed) owner.Scene.MotionChanged(this);
    }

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
