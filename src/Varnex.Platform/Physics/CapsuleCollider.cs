/*
 * Reduces a capsule to a world segment and a radius, picking the segment's axis from the
 * direction. Setters call ShapeChanged only for a new value, so assigning the same one again costs
 * nothing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

/// <summary>A capsule along local X, Y or Z (<see cref="Direction"/> 0, 1, 2); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Checked before anything is stored, so a rejected value leaves the old direction in
            // place.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        Vector3 axis;
        float axisScale, radial;
        switch (_direction)
        {
            // The cross-section stays round, so the larger of the two scales across the axis sets
            // the radius.
            case 0: axis = Vector3.UnitX; axisScale = scale.X; radial = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = scale.Z; radial = MathF.Max(scale.X, scale.Y); break;
            default: axis = Vector3.UnitY; axisScale = scale.Y; radial = MathF.Max(scale.X, scale.Z); break;
        }
        float r = MathF.Abs(_radius) * radial;
        // Half the distance between cap centres: height 2 and radius 0.5 at scale 1 give 1 - 0.5 =
        // 0.5. When the caps use up the height, it stops at 0 and both ends meet, leaving a
        // sphere.
        float half = MathF.Max(0f, (MathF.Abs(_height) * axisScale * 0.5f) - r);
        Vector3 d = Vector3.Transform(axis, rotation) * half;
        shape = WorldShape.Capsule(center - d, center + d, r);
    }
}
