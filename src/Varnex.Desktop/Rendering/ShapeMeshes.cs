using System.Numerics;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// A triangle list with one normal per corner. <see cref="Cap"/> (capsules only) says which end a corner
/// belongs to: -1 bottom, +1 top, so the round ends keep their shape when the capsule is stretched.
/// </summary>
internal sealed class ShapeMesh(Vector3[] positions, Vector3[] normals, float[]? cap = null)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public float[]? Cap { get; } = cap;

    public int VertexCount => Positions.Length;
}

/// <summary>
/// Unit shapes, built once, that fit a 1×1×1 box centred on the origin. They are symmetric under the
/// X mirror that turns engine space into the renderer's space, so the same data serves both; triangles
/// wind counter-clockwise seen from outside, as the renderer culls back faces.
/// </summary>
internal static class ShapeMeshes
{
    /// <summary>Levels of detail for round shapes: slices around, and rings from pole to pole.</summary>
    private static readonly (int Slices, int Rings)[] _detail = [(6, 4), (8, 4), (12, 6), (16, 8), (24, 12), (32, 16)];

    // The largest radius in pixels each level draws with its outline at most half a pixel inside the true circle
    // (a chord of n slices falls r·(1 − cos(π/n)) short of the rim); above the last, the finest level.
    private static readonly float[] _upToPixels = [3.7f, 6.6f, 14.7f, 26f, 58f];

    public const int LevelCount = 6;

    /// <summary>The coarsest level whose outline stays within half a pixel of a circle <paramref name="pixels"/> in radius.</summary>
    public static int LevelFor(float pixels)
    {
        for (int i = 0; i < _upToPixels.Length; i++)
        {
            if (pixels <= _upToPixels[i]) return i;
        }
        return LevelCount - 1;
    }

    private static readonly ShapeMesh _box = BuildBox();
    private static readonly ShapeMesh _plane = BuildPlane();
    private static readonly ShapeMesh[] _sphere = Levels(d => BuildSphere(d.Slices, d.Rings));
    private static readonly ShapeMesh[] _capsule = Levels(d => BuildCapsule(d.Slices, d.Rings));
    private static readonly ShapeMesh[] _cylinder = Levels(d => BuildCylinder(d.Slices));
    private static readonly ShapeMesh[] _cone = Levels(d => BuildCone(d.Slices));

    /// <summary>The twelve edges of the unit box, as pairs of corners.</summary>
    public static readonly Vector3[] BoxEdges = BuildBoxEdges();

    /// <summary>The mesh of a shape; <paramref name="level"/> runs from coarse (0) to fine.</summary>
    public static ShapeMesh For(Shape shape, int level) => shape switch
    {
        Shape.Sphere => _sphere[level],
        Shape.Cylinder => _cylinder[level],
        Shape.Capsule => _capsule[level],
        Shape.Plane => _plane,
        Shape.Cone => _cone[level],
        _ => _box,
    };

    private static ShapeMesh[] Levels(Func<(int Slices, int Rings), ShapeMesh> build)
    {
        var levels = new ShapeMesh[_detail.Length];
        for (int i = 0; i < levels.Length; i++) levels[i] = build(_detail[i]);
        return levels;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<float> _cap = [];

        public void Triangle(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, float cap = 0f) =>
            Triangle(a, na, cap, b, nb, cap, c, nc, cap);

        public void Triangle(Vector3 a, Vector3 na, float ca, Vector3 b, Vector3 nb, float cb, Vector3 c, Vector3 nc, float cc)
        {
            // Fix the winding from the normals, so the generators need not care about it. Capsule corners
            // are checked where they end up on a capsule of length 2.
            Vector3 lift = new(0, 0.5f, 0);
            Vector3 pa = a + (lift * ca), pb = b + (lift * cb), pc = c + (lift * cc);
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), na + nb + nc) < 0f)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
                (cb, cc) = (cc, cb);
            }
            _p.Add(a); _p.Add(b); _p.Add(c);
            _n.Add(na); _n.Add(nb); _n.Add(nc);
            _cap.Add(ca); _cap.Add(cb); _cap.Add(cc);
        }

        public void Quad(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, Vector3 d, Vector3 nd)
        {
            Triangle(a, na, b, nb, c, nc);
            Triangle(a, na, c, nc, d, nd);
        }

        public ShapeMesh Build(bool withCap = false) => new([.. _p], [.. _n], withCap ? [.. _cap] : null);
    }

    private static ShapeMesh BuildBox()
    {
        var b = new Builder();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 n = Axis(axis) * side;
                Vector3 u = Axis((axis + 1) % 3) * 0.5f;
                Vector3 v = Axis((axis + 2) % 3) * 0.5f;
                Vector3 c = n * 0.5f;
                b.Quad(c - u - v, n, c + u - v, n, c + u + v, n, c - u + v, n);
            }
        }
        return b.Build();
    }

    private static Vector3[] BuildBoxEdges()
    {
        var edges = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 along = Axis(axis) * 0.5f;
            Vector3 u = Axis((axis + 1) % 3) * 0.5f;
            Vector3 v = Axis((axis + 2) % 3) * 0.5f;
            for (int su = -1; su <= 1; su += 2)
            {
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    Vector3 o = (u * su) + (v * sv);
                    edges.Add(o - along);
                    edges.Add(o + along);
                }
            }
        }
        return [.. edges];
    }

    private static ShapeMesh BuildSphere(int slices, int rings)
    {
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                Vector3 a = SpherePoint(r, s, slices, rings), c = SpherePoint(r + 1, s + 1, slices, rings);
                Vector3 bb = SpherePoint(r, s + 1, slices, rings), d = SpherePoint(r + 1, s, slices, rings);
                if (r > 0) b.Triangle(a * 0.5f, a, bb * 0.5f, bb, c * 0.5f, c);
                if (r < rings - 1) b.Triangle(a * 0.5f, a, c * 0.5f, c, d * 0.5f, d);
            }
        }
        return b.Build();
    }

    private static ShapeMesh BuildCapsule(int slices, int rings)
    {
        // A sphere cut at the equator, each half tagged with its end, and a wall joining the two halves.
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            float cap = r < rings / 2 ? 1f : -1f;
            for (int s = 0; s < slices; s++)
            {
                Vector3 a = SpherePoint(r, s, slices, rings), c = SpherePoint(r + 1, s + 1, slices, rings);
                Vector3 bb = SpherePoint(r, s + 1, slices, rings), d = SpherePoint(r + 1, s, slices, rings);
                if (r > 0) b.Triangle(a * 0.5f, a, bb * 0.5f, bb, c * 0.5f, c, cap);
                if (r < rings - 1) b.Triangle(a * 0.5f, a, c * 0.5f, c, d * 0.5f, d, cap);
            }
        }
        for (int s = 0; s < slices; s++)
        {
            Vector3 n0 = Ring(s, slices), n1 = Ring(s + 1, slices);
            Vector3 p0 = n0 * 0.5f, p1 = n1 * 0.5f;
            b.Triangle(p0, n0, -1f, p1, n1, -1f, p1, n1, 1f);
            b.Triangle(p0, n0, -1f, p1, n1, 1f, p0, n0, 1f);
        }
        return b.Build(withCap: true);
    }

    private static ShapeMesh BuildCylinder(int slices)
    {
        var b = new Builder();
        Vector3 up = Vector3.UnitY, top = up * 0.5f, bottom = -top;
        for (int s = 0; s < slices; s++)
        {
            Vector3 n0 = Ring(s, slices), n1 = Ring(s + 1, slices);
            Vector3 r0 = n0 * 0.5f, r1 = n1 * 0.5f;
            b.Quad(r0 + bottom, n0, r1 + bottom, n1, r1 + top, n1, r0 + top, n0);
        }
        Cap(b, slices, top, up);
        Cap(b, slices, bottom, -up);
        return b.Build();
    }

    private static ShapeMesh BuildCone(int slices)
    {
        var b = new Builder();
        Vector3 apex = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        for (int s = 0; s < slices; s++)
        {
            Vector3 d0 = Ring(s, slices), d1 = Ring(s + 1, slices), dm = Ring(s + 0.5f, slices);
            // Slant normal of a cone of radius 0.5 and height 1.
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, 0.5f, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, 0.5f, 0));
            Vector3 nm = Vector3.Normalize(dm + new Vector3(0, 0.5f, 0));
            b.Triangle((d0 * 0.5f) + bottom, n0, (d1 * 0.5f) + bottom, n1, apex, nm);
        }
        Cap(b, slices, bottom, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>
    /// A flat round end as a fan from one rim corner: slices − 2 triangles cover the same polygon, and so the same
    /// pixels, as a fan of slices from the centre, and each one the GL sets up costs as much however thin it is.
    /// </summary>
    private static void Cap(Builder b, int slices, Vector3 centre, Vector3 normal)
    {
        Vector3 first = centre + (Ring(0, slices) * 0.5f);
        for (int s = 1; s < slices - 1; s++)
        {
            b.Triangle(first, normal, centre + (Ring(s, slices) * 0.5f), normal, centre + (Ring(s + 1, slices) * 0.5f), normal);
        }
    }

    private static ShapeMesh BuildPlane()
    {
        var b = new Builder();
        Vector3 n = Vector3.UnitY;
        b.Quad(new(-0.5f, 0, -0.5f), n, new(0.5f, 0, -0.5f), n, new(0.5f, 0, 0.5f), n, new(-0.5f, 0, 0.5f), n);
        return b.Build();
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 Ring(float slice, int slices)
    {
        float a = slice / slices * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>A unit-length point: ring 0 is the top pole, ring <paramref name="rings"/> the bottom.</summary>
    private static Vector3 SpherePoint(int ring, int slice, int slices, int rings)
    {
        float polar = (float)ring / rings * MathF.PI;
        float a = (float)slice / slices * MathF.Tau;
        float sin = MathF.Sin(polar);
        return new Vector3(sin * MathF.Cos(a), MathF.Cos(polar), sin * MathF.Sin(a));
    }
}
