/*
 * Holds the value types that physics queries and bodies exchange: an axis-aligned box, the result
 * of a raycast, and enums for move contacts, force kinds and frozen axes. The box keeps its centre
 * and half size, and its corners, full size and tests are worked out from those two. The world's
 * queries build such boxes to pick candidates before the exact shape tests.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Bounds(Vector3 center, Vector3 size)
    {
        // Takes the full size and keeps half of it; the absolute value means a negative size still
        // gives extents of zero or more.
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center { get; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; }

    public Vector3 Min
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Center - Extents;
    }

    public Vector3 Max
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Center + Extents;
    }

    public Vector3 Size
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Extents * 2f;
    }

    /// <summary>
    /// Corners swapped on an axis give the same box, since the constructor drops the sign of the
    /// size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Intersects(Bounds other)
    {
        // Boxes meet when their centres are no further apart on each axis than the summed half
        // sizes; an exact touch counts.
        Vector3 d = Vector3.Abs(Center - other.Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>
    /// Grows each side by the amount, so the size gains twice that. Shrinking past the centre turns
    /// into growth: extents 1 with amount -3 give size -4, hence extents 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Bounds Expanded(float amount) => new(Center, Size + new Vector3(amount * 2f));

    public bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>What a ray hit first.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>
    /// A raycast that misses leaves the default hit, whose collider is null, so read this only
    /// after a hit.
    /// </summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Which sides of a character touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

public enum ForceMode
{
    /// <summary>Continuous force, scaled by the step and the mass.</summary>
    Force,
    /// <summary>Instant change of momentum, divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    /// <summary>
    /// The sum of the three position bits, 2 + 4 + 8; the rotation mask is 16 + 32 + 64, and both
    /// together make 126.
    /// </summary>
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}
