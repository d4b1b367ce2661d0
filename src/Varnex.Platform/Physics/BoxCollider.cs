/*
 * Turns a box's full size into an oriented world shape, and reports a shape change only when the
 * size really differs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    /// <summary>
    /// At scale 1 a size of (2, 1, 1) passes (1, 0.5, 0.5); Abs makes a negative size act as its
    /// positive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected override void BuildShape(Vector3 center, Quaternion rotation, Vector3 scale, out WorldShape shape) =>
        shape = WorldShape.Box(center, rotation, MathX.Multiply(Vector3.Abs(_size), scale) * 0.5f);
}
