using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

internal enum ShapeKind : byte
{
    Box,
    // A sphere is a capsule whose segment has no length.
    Capsule,
}

/// <summary>A collider's shape placed in the world.</summary>
internal struct WorldShape
{
    // First, so that a test of the bounds reads the start of the shape (and of a collider's record, just after its flags).
    public Bounds Bounds;
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    // A box's own axes in the world (rows of its rotation matrix), made once with the shape: contact tests need them
    // for every pair they look at.
    public Vector3 AxisX, AxisY, AxisZ;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            AxisX = new Vector3(m.M11, m.M12, m.M13),
            AxisY = new Vector3(m.M21, m.M22, m.M23),
            AxisZ = new Vector3(m.M31, m.M32, m.M33),
        };
    }

    /// <summary>Moves the shape by <paramref name="d"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Translate(Vector3 d)
    {
        Center += d;
        A += d;
        B += d;
        Bounds = new Bounds(Bounds.Center + d, Bounds.Size);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
