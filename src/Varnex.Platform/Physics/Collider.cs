using System.Numerics;
using System.Runtime.CompilerServices;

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

    private protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Proxy is { } p && p.Collider == this) p.QueueRefresh();
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
