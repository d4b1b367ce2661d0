/*
 * Places a sphere in the world as a capsule with both ends at its centre, and calls ShapeChanged
 * when the radius takes another value.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        // The largest scale axis wins: radius 0.5 at scale (1, 3, 2) gives 1.5.
        float r = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = WorldShape.Capsule(center, center, r);
    }
}
