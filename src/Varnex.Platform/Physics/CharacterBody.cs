using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// A walking body moved by the game through <see cref="Move"/>: an upright capsule (<see cref="Radius"/>,
/// <see cref="Height"/>, <see cref="Center"/> offset) that is pushed out of solid colliders and slides along them,
/// climbing ledges up to <see cref="StepOffset"/>. Colliders of dynamic rigid bodies (coins) do not block it.
/// For trigger contacts the character is a moving body: if its object has no collider when it is created, it
/// adds a solid <see cref="CapsuleCollider"/> matching its capsule and keeps it in step with these properties;
/// a collider already on the object (or on children) is used as it is.
/// </summary>
public sealed class CharacterBody : Component
{
    private const float Skin = 0.001f;
    private const int MaxIterations = 4;

    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private CapsuleCollider? _capsule;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0.01f, value); SyncCapsule(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0.02f, value); SyncCapsule(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; SyncCapsule(); }
    }

    /// <summary>When false, <see cref="Move"/> just translates.</summary>
    public bool DetectCollisions { get; set; } = true;

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Touched ground during the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The distance actually moved by the last move, divided by the frame's delta time.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The capsule the character added to its object for trigger contacts, if it added one.</summary>
    public CapsuleCollider? ImplicitCollider => _capsule;

    protected internal override void OnCreate()
    {
        if (_capsule is null && SceneObject.GetComponent<Collider>() is null)
        {
            _capsule = SceneObject.AddComponent<CapsuleCollider>();
            SyncCapsule();
        }
    }

    private void SyncCapsule()
    {
        if (_capsule is null) return;
        _capsule.Radius = _radius;
        _capsule.Height = _height;
        _capsule.Center = _center;
        _capsule.Direction = 1;
    }

    public CollisionFlags Move(Vector3 displacement)
    {
        Transform t = Transform;
        Vector3 start = t.Position;
        Vector3 pos = start;
        CollisionFlags flags = CollisionFlags.None;
        if (!DetectCollisions || !IsActiveAndEnabled)
        {
            pos += displacement;
        }
        else
        {
            float len = displacement.Length();
            int steps = Math.Clamp((int)MathF.Ceiling(len / (_radius * 0.5f)), 1, 64);
            Vector3 delta = displacement / steps;
            for (int i = 0; i < steps; i++)
            {
                pos += delta;
                flags |= Resolve(ref pos);
            }
        }
        t.Position = pos;
        float dt = Scene.Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Pushes the capsule out of every solid it overlaps, a few rounds so corners settle.</summary>
    private CollisionFlags Resolve(ref Vector3 pos)
    {
        CollisionFlags flags = CollisionFlags.None;
        PhysicsWorld world = Scene.Physics;
        float half = MathF.Max(0f, (_height * 0.5f) - _radius);
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            Vector3 c = pos + _center;
            Vector3 a = c - new Vector3(0f, half, 0f), b = c + new Vector3(0f, half, 0f);
            var probe = WorldShape.Capsule(a, b, _radius);
            List<ColliderProxy> hits = world.QueryWalkerSolids(probe.Bounds);
            bool any = false;
            for (int i = 0; i < hits.Count; i++)
            {
                ColliderProxy p = hits[i];
                if (p.Body == this) continue;
                if (p.Rigidbody is { IsKinematic: false }) continue;
                if (!PhysicsGeometry.CapsulePenetration(a, b, _radius, in p.Shape, out Vector3 n, out float depth)) continue;
                any = true;
                if (MathF.Abs(n.Y) < 0.7f)
                {
                    // A low ledge: step up onto it instead of stopping.
                    float foot = c.Y - (_height * 0.5f);
                    float rise = p.Shape.Bounds.Max.Y - foot;
                    if (rise > 0f && rise <= StepOffset)
                    {
                        pos.Y += rise + Skin;
                        flags |= CollisionFlags.Below;
                        break;
                    }
                    n.Y = 0f;
                    n = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : n;
                    flags |= CollisionFlags.Sides;
                }
                else flags |= n.Y > 0f ? CollisionFlags.Below : CollisionFlags.Above;
                pos += n * (depth + Skin);
                c = pos + _center;
                a = c - new Vector3(0f, half, 0f);
                b = c + new Vector3(0f, half, 0f);
            }
            if (!any) break;
        }
        return flags;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // A copied implicit capsule was remapped to the copy's own.
    }
}
