using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Base of all colliders. Placement comes from the object's transform: <see cref="Center"/> is a local offset,
/// sizes scale with the lossy scale, rotation is honoured (boxes are oriented). A trigger reports entry and exit;
/// a solid collider blocks characters and rigid bodies.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private int _layer;

    // Bumped whenever a property that changes the shape or its role changes.
    internal int ShapeVersion;
    internal ColliderProxy? Proxy;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeVersion++; } }
    }

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeVersion++; } }
    }

    /// <summary>A free number for the game's own filtering; the world does not interpret it.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value;
    }

    public Bounds WorldBounds
    {
        get
        {
            ComputeWorldShape(out WorldShape s);
            return s.Bounds;
        }
    }

    /// <summary>The enabled rigid body on this object or the nearest parent, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                foreach (Component c in t.SceneObject.ComponentList)
                {
                    if (c is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
                }
            }
            return null;
        }
    }

    public bool ContainsPoint(Vector3 point)
    {
        ComputeWorldShape(out WorldShape s);
        return PhysicsGeometry.ContainsPoint(in s, point);
    }

    /// <summary>The nearest point of the collider to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ComputeWorldShape(out WorldShape s);
        return PhysicsGeometry.ClosestPoint(in s, point);
    }

    internal void ComputeWorldShape(out WorldShape shape)
    {
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Quaternion rot = t.Rotation;
        Vector3 center = t.Position + Vector3.Transform(MathX.Multiply(_center, scale), rot);
        BuildShape(center, rot, scale, out shape);
    }

    private protected abstract void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape);

    protected internal override void OnCloned(Component original)
    {
        Proxy = null;
        base.OnCloned(original);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeVersion++; } }
    }

    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape) =>
        shape = WorldShape.Box(center, rotation, MathX.Multiply(Vector3.Abs(_size), scale) * 0.5f);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeVersion++; } }
    }

    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        float r = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = WorldShape.Capsule(center, center, r);
    }
}

/// <summary>A capsule along local X, Y or Z (<see cref="Direction"/> 0, 1, 2); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeVersion++; } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeVersion++; } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; ShapeVersion++; }
        }
    }

    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        Vector3 axis;
        float axisScale, radial;
        switch (_direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = scale.X; radial = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = scale.Z; radial = MathF.Max(scale.X, scale.Y); break;
            default: axis = Vector3.UnitY; axisScale = scale.Y; radial = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(_radius) * radial;
        float half = MathF.Max(0f, (MathF.Abs(_height) * axisScale * 0.5f) - r);
        Vector3 d = Vector3.Transform(axis, rotation) * half;
        shape = WorldShape.Capsule(center - d, center + d, r);
    }
}

internal enum ShapeKind : byte
{
    Box,
    // A sphere is a capsule whose segment has no length.
    Capsule,
}

/// <summary>A collider's shape placed in the world.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Bounds Bounds;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
            (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
            (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            HalfExtents = half,
            A = center,
            B = center,
            Bounds = new Bounds(center, ext * 2f),
        };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (a + b) * 0.5f,
            Rotation = Quaternion.Identity,
            A = a,
            B = b,
            Radius = radius,
            Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r),
        };
    }
}
