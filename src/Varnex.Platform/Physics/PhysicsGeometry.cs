using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Varnex.Platform;

/// <summary>Overlap, distance and ray tests between placed shapes (oriented boxes and capsules; spheres are capsules).</summary>
internal static class PhysicsGeometry
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box) return BoxBox(in x, in y);
        if (x.Kind == ShapeKind.Capsule && y.Kind == ShapeKind.Capsule)
        {
            float d2 = SegmentSegment(x.A, x.B, y.A, y.B, out _, out _);
            float r = x.Radius + y.Radius;
            return d2 <= r * r;
        }
        ref readonly WorldShape box = ref x.Kind == ShapeKind.Box ? ref x : ref y;
        ref readonly WorldShape cap = ref x.Kind == ShapeKind.Box ? ref y : ref x;
        float dist2 = SegmentBox(cap.A, cap.B, in box, out _, out _);
        return dist2 <= cap.Radius * cap.Radius;
    }

    public static bool ContainsPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 local = Vector3.Abs(ToLocal(in s, p));
            Vector3 h = s.HalfExtents + new Vector3(1e-5f);
            return local.X <= h.X && local.Y <= h.Y && local.Z <= h.Z;
        }
        Vector3 c = ClosestOnSegment(s.A, s.B, p);
        return Vector3.DistanceSquared(c, p) <= s.Radius * s.Radius;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 local = Vector3.Clamp(ToLocal(in s, p), -s.HalfExtents, s.HalfExtents);
            return s.Center + Vector3.Transform(local, s.Rotation);
        }
        Vector3 c = ClosestOnSegment(s.A, s.B, p);
        Vector3 d = p - c;
        float len = d.Length();
        return len <= s.Radius ? p : c + (d / len * s.Radius);
    }

    /// <summary>
    /// How far a capsule (segment a-b, radius r) must move along <paramref name="normal"/> to leave a shape.
    /// False when they do not touch.
    /// </summary>
    public static bool CapsulePenetration(Vector3 a, Vector3 b, float r, in WorldShape s, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (s.Kind == ShapeKind.Capsule)
        {
            float d2 = SegmentSegment(a, b, s.A, s.B, out Vector3 c1, out Vector3 c2);
            float sum = r + s.Radius;
            if (d2 >= sum * sum) return false;
            float d = MathF.Sqrt(d2);
            if (d > 1e-6f) normal = (c1 - c2) / d;
            else
            {
                Vector3 side = c1 - s.Center;
                side.Y = 0f;
                normal = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            }
            depth = sum - d;
            return true;
        }

        float dist2 = SegmentBox(a, b, in s, out Vector3 segPoint, out Vector3 boxPoint);
        if (dist2 >= r * r) return false;
        if (dist2 > 1e-10f)
        {
            float dist = MathF.Sqrt(dist2);
            normal = (segPoint - boxPoint) / dist;
            depth = r - dist;
            return true;
        }

        // The segment reaches inside the box: leave through the face that needs the shortest push.
        Vector3 la = ToLocal(in s, a);
        Vector3 lb = ToLocal(in s, b);
        Vector3 h = s.HalfExtents;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = MathF.Min(Comp(la, axis), Comp(lb, axis));
            float hi = MathF.Max(Comp(la, axis), Comp(lb, axis));
            float he = Comp(h, axis);
            float pushPos = he - lo + r;
            float pushNeg = hi + he + r;
            Vector3 unit = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (pushPos < best) { best = pushPos; bestAxis = unit; }
            if (pushNeg < best) { best = pushNeg; bestAxis = -unit; }
        }
        normal = Vector3.Transform(bestAxis, s.Rotation);
        depth = best;
        return true;
    }

    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (s.Kind == ShapeKind.Box)
        {
            Quaternion inv = Quaternion.Conjugate(s.Rotation);
            Vector3 o = Vector3.Transform(origin - s.Center, inv);
            Vector3 d = Vector3.Transform(dir, inv);
            float tMin = 0f, tMax = maxDistance;
            int hitAxis = -1;
            float hitSign = 0f;
            for (int axis = 0; axis < 3; axis++)
            {
                float oa = Comp(o, axis), da = Comp(d, axis), h = Comp(s.HalfExtents, axis);
                if (MathF.Abs(da) < 1e-9f)
                {
                    if (oa < -h || oa > h) return false;
                    continue;
                }
                float t1 = (-h - oa) / da, t2 = (h - oa) / da;
                float sign = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
                if (t1 > tMin) { tMin = t1; hitAxis = axis; hitSign = sign; }
                if (t2 < tMax) tMax = t2;
                if (tMin > tMax) return false;
            }
            distance = tMin;
            Vector3 n = hitAxis switch
            {
                0 => new Vector3(hitSign, 0, 0),
                1 => new Vector3(0, hitSign, 0),
                2 => new Vector3(0, 0, hitSign),
                _ => -d,
            };
            normal = Vector3.Transform(n, s.Rotation);
            return true;
        }

        float best = float.MaxValue;
        Vector3 bestNormal = default;
        if (RaySphere(origin, dir, s.A, s.Radius, out float ta) && ta < best) { best = ta; bestNormal = (origin + (dir * ta)) - s.A; }
        if (s.B != s.A)
        {
            if (RaySphere(origin, dir, s.B, s.Radius, out float tb) && tb < best) { best = tb; bestNormal = (origin + (dir * tb)) - s.B; }
            if (RayCylinder(origin, dir, s.A, s.B, s.Radius, out float tc, out Vector3 nc) && tc < best) { best = tc; bestNormal = nc; }
        }
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal.LengthSquared() > 1e-12f ? Vector3.Normalize(bestNormal) : -dir;
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - (r * r);
        t = 0f;
        if (cc <= 0f) return true; // starts inside
        if (b > 0f) return false;
        float disc = (b * b) - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    private static bool RayCylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 axis = b - a;
        float len = axis.Length();
        axis /= len;
        Vector3 m = o - a;
        Vector3 dp = d - (Vector3.Dot(d, axis) * axis);
        Vector3 mp = m - (Vector3.Dot(m, axis) * axis);
        float qa = Vector3.Dot(dp, dp);
        if (qa < 1e-12f) return false;
        float qb = 2f * Vector3.Dot(dp, mp);
        float qc = Vector3.Dot(mp, mp) - (r * r);
        float disc = (qb * qb) - (4f * qa * qc);
        if (disc < 0f) return false;
        float tt = (-qb - MathF.Sqrt(disc)) / (2f * qa);
        if (tt < 0f) return false;
        float s = Vector3.Dot(m + (d * tt), axis);
        if (s < 0f || s > len) return false;
        t = tt;
        Vector3 p = o + (d * tt);
        normal = p - (a + (axis * s));
        return true;
    }

    // ---- distances ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Squared distance between two segments, with the closest points.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Squared distance between a segment and an oriented box, with the closest points (world space).</summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 segPoint, out Vector3 boxPoint)
    {
        Vector3 la = ToLocal(in box, a), lb = ToLocal(in box, b);
        Vector3 h = box.HalfExtents;
        Vector3 s = (la + lb) * 0.5f;
        Vector3 q = Vector3.Clamp(s, -h, h);
        if (la != lb)
        {
            // Alternating projection between the two convex sets converges on the closest pair.
            for (int i = 0; i < 12; i++)
            {
                Vector3 ns = ClosestOnSegment(la, lb, q);
                Vector3 nq = Vector3.Clamp(ns, -h, h);
                bool settled = Vector3.DistanceSquared(ns, s) < 1e-12f;
                s = ns;
                q = nq;
                if (settled) break;
            }
        }
        segPoint = box.Center + Vector3.Transform(s, box.Rotation);
        boxPoint = box.Center + Vector3.Transform(q, box.Rotation);
        return Vector3.DistanceSquared(s, q);
    }

    /// <summary>
    /// How far <paramref name="x"/> must move along <paramref name="normal"/> to leave <paramref name="y"/> (any two
    /// shapes). False when they do not touch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Penetration(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        if (!x.Bounds.Intersects(y.Bounds)) return false;
        if (x.Kind == ShapeKind.Capsule) return CapsulePenetration(x.A, x.B, x.Radius, in y, out normal, out depth);
        if (y.Kind == ShapeKind.Capsule)
        {
            if (!CapsulePenetration(y.A, y.B, y.Radius, in x, out Vector3 n, out depth)) return false;
            normal = -n;
            return true;
        }
        return BoxPenetration(in x, in y, out normal, out depth);
    }

    // Separating-axis test that keeps the axis of least overlap; edge axes must beat a face by a margin, so that a box
    // lying on a face is pushed straight off it. Every axis is measured from the nine products of the two boxes' axes
    // (the boxes are orthonormal frames), three axes at a time: the frames are laid out by component, one axis per lane,
    // and each lane sums its products in the order a dot product does, so every figure is the one an axis-by-axis test
    // gets. Only the choice of the winning axis goes axis by axis, once no axis separates the two.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxPenetration(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth)
    {
        Vector3 t = x.Center - y.Center;
        Vector3 a0 = x.AxisX, a1 = x.AxisY, a2 = x.AxisZ;
        Vector3 b0 = y.AxisX, b1 = y.AxisY, b2 = y.AxisZ;
        Vector3 ha = x.HalfExtents, hb = y.HalfExtents;
        var ax = Vector128.Create(a0.X, a1.X, a2.X, 0f);
        var ay = Vector128.Create(a0.Y, a1.Y, a2.Y, 0f);
        var az = Vector128.Create(a0.Z, a1.Z, a2.Z, 0f);
        var bx = Vector128.Create(b0.X, b1.X, b2.X, 0f);
        var by = Vector128.Create(b0.Y, b1.Y, b2.Y, 0f);
        var bz = Vector128.Create(b0.Z, b1.Z, b2.Z, 0f);
        // Row i: axis i of x against the three of y (lane j); column j: axis j of y against the three of x (lane i).
        Vector128<float> q0 = Vector128.Abs(Dot(bx, by, bz, a0)), q1 = Vector128.Abs(Dot(bx, by, bz, a1)), q2 = Vector128.Abs(Dot(bx, by, bz, a2));
        Vector128<float> c0 = Vector128.Abs(Dot(ax, ay, az, b0)), c1 = Vector128.Abs(Dot(ax, ay, az, b1)), c2 = Vector128.Abs(Dot(ax, ay, az, b2));
        Vector128<float> tb = Dot(bx, by, bz, t), ta = Dot(ax, ay, az, t);
        Vector128<float> overB = (Dot(q0, q1, q2, ha) + Vector128.Create(hb.X, hb.Y, hb.Z, 0f)) - Vector128.Abs(tb);
        Vector128<float> overA = (Vector128.Create(ha.X, ha.Y, ha.Z, 0f) + Dot(c0, c1, c2, hb)) - Vector128.Abs(ta);

        // Edge i of x with edge j of y (lane j): reach of x over its other two axes, of y over its other two.
        var hbFirst = Vector128.Create(hb.Y, hb.X, hb.X, 0f);
        var hbSecond = Vector128.Create(hb.Z, hb.Z, hb.Y, 0f);
        EdgeRow(a0, bx, by, bz, t, out _, out _, out _, out Vector128<float> len0, out Vector128<float> d0);
        EdgeRow(a1, bx, by, bz, t, out _, out _, out _, out Vector128<float> len1, out Vector128<float> d1);
        EdgeRow(a2, bx, by, bz, t, out _, out _, out _, out Vector128<float> len2, out Vector128<float> d2);
        Vector128<float> over0 = (((q2 * ha.Y) + (q1 * ha.Z)) + EdgeReach(q0, hbFirst, hbSecond)) - Vector128.Abs(d0);
        Vector128<float> over1 = (((q2 * ha.X) + (q0 * ha.Z)) + EdgeReach(q1, hbFirst, hbSecond)) - Vector128.Abs(d1);
        Vector128<float> over2 = (((q1 * ha.X) + (q0 * ha.Y)) + EdgeReach(q2, hbFirst, hbSecond)) - Vector128.Abs(d2);

        // Separated along some axis (parallel edges give no axis of their own).
        Vector128<float> parallel = Vector128.Create(1e-6f);
        Vector128<float> apart = Vector128.LessThan(overB, Vector128<float>.Zero) | Vector128.LessThan(overA, Vector128<float>.Zero)
            | Vector128.AndNot(Vector128.LessThan(over0, Vector128<float>.Zero), Vector128.LessThan(len0, parallel))
            | Vector128.AndNot(Vector128.LessThan(over1, Vector128<float>.Zero), Vector128.LessThan(len1, parallel))
            | Vector128.AndNot(Vector128.LessThan(over2, Vector128<float>.Zero), Vector128.LessThan(len2, parallel));
        if ((apart.ExtractMostSignificantBits() & 0b111) != 0)
        {
            normal = Vector3.UnitY;
            depth = float.MaxValue;
            return false;
        }

        // The face of least overlap (the first of equals, in the order y's axes then x's): what an edge has to beat.
        // A figure that is not a number never wins, as no comparison holds for it.
        Vector128<float> none = Vector128.Create(float.MaxValue);
        Vector128<float> three = Vector128.Create(-1, -1, -1, 0).AsSingle();
        Vector128<float> fb = Vector128.ConditionalSelect(Vector128.Equals(overB, overB) & three, overB, none);
        Vector128<float> fa = Vector128.ConditionalSelect(Vector128.Equals(overA, overA) & three, overA, none);
        Vector128<float> least = Vector128.Min(fb, fa);
        least = Vector128.Min(least, Vector128.Shuffle(least, Vector128.Create(1, 0, 3, 2)));
        least = Vector128.Min(least, Vector128.Shuffle(least, Vector128.Create(2, 2, 0, 0)));
        depth = least.ToScalar();
        normal = Vector3.UnitY;
        if (depth < float.MaxValue)
        {
            // Faces in one mask, y's in the low three bits: the first of the least, and the side its centre lies on.
            uint at = (Vector128.Equals(fb, least).ExtractMostSignificantBits() & 0b111) | ((Vector128.Equals(fa, least).ExtractMostSignificantBits() & 0b111) << 3);
            uint ahead = (Vector128.GreaterThanOrEqual(tb, Vector128<float>.Zero).ExtractMostSignificantBits() & 0b111)
                | ((Vector128.GreaterThanOrEqual(ta, Vector128<float>.Zero).ExtractMostSignificantBits() & 0b111) << 3);
            int face = System.Numerics.BitOperations.TrailingZeroCount(at);
            // The least of them may be a zero of the other sign.
            if (depth == 0f) depth = face < 3 ? overB.GetElement(face) : overA.GetElement(face - 3);
            Vector3 axis = face switch { 0 => b0, 1 => b1, 2 => b2, 3 => a0, 4 => a1, _ => a2 };
            normal = ((ahead >> face) & 1) != 0 ? axis : -axis;
        }
        // An edge wins only over a deeper overlap than the face's, and each edge that wins makes the overlap to beat
        // smaller: edges that cannot beat the face leave it as it is.
        Vector128<float> beat = Vector128.Create(depth * depth);
        Vector128<float> biased0 = over0 * 1.05f, biased1 = over1 * 1.05f, biased2 = over2 * 1.05f;
        Vector128<float> wins = Vector128.AndNot(Vector128.LessThan(biased0 * biased0, beat * len0), Vector128.LessThan(len0, parallel))
            | Vector128.AndNot(Vector128.LessThan(biased1 * biased1, beat * len1), Vector128.LessThan(len1, parallel))
            | Vector128.AndNot(Vector128.LessThan(biased2 * biased2, beat * len2), Vector128.LessThan(len2, parallel));
        if ((wins.ExtractMostSignificantBits() & 0b111) != 0) Edges(a0, a1, a2, bx, by, bz, t, over0, over1, over2, ref normal, ref depth);
        return true;
    }

    /// <summary>The edges, axis by axis, once one of them beats the face; their axes are made again, as they were.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void Edges(Vector3 a0, Vector3 a1, Vector3 a2, Vector128<float> bx, Vector128<float> by, Vector128<float> bz, Vector3 t,
        Vector128<float> over0, Vector128<float> over1, Vector128<float> over2, ref Vector3 normal, ref float depth)
    {
        EdgeRow(a0, bx, by, bz, t, out Vector128<float> e0x, out Vector128<float> e0y, out Vector128<float> e0z, out Vector128<float> len0, out Vector128<float> d0);
        EdgeRow(a1, bx, by, bz, t, out Vector128<float> e1x, out Vector128<float> e1y, out Vector128<float> e1z, out Vector128<float> len1, out Vector128<float> d1);
        EdgeRow(a2, bx, by, bz, t, out Vector128<float> e2x, out Vector128<float> e2y, out Vector128<float> e2z, out Vector128<float> len2, out Vector128<float> d2);
        EdgeLanes(over0, len0, d0, e0x, e0y, e0z, ref normal, ref depth);
        EdgeLanes(over1, len1, d1, e1x, e1y, e1z, ref normal, ref depth);
        EdgeLanes(over2, len2, d2, e2x, e2y, e2z, ref normal, ref depth);
    }

    /// <summary>Lane k: (vx[k] * s.X + vy[k] * s.Y) + vz[k] * s.Z, the sum of a dot product, in its order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Dot(Vector128<float> vx, Vector128<float> vy, Vector128<float> vz, Vector3 s) =>
        ((vx * s.X) + (vy * s.Y)) + (vz * s.Z);

    /// <summary>The axes of edge <paramref name="a"/> with y's three edges (lane j), as <see cref="Vector3.Cross"/> makes them,
    /// with their squared lengths and the centres' distance along them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EdgeRow(Vector3 a, Vector128<float> bx, Vector128<float> by, Vector128<float> bz, Vector3 t,
        out Vector128<float> ex, out Vector128<float> ey, out Vector128<float> ez, out Vector128<float> len2, out Vector128<float> d)
    {
        ex = (bz * a.Y) - (by * a.Z);
        ey = (bx * a.Z) - (bz * a.X);
        ez = (by * a.X) - (bx * a.Y);
        len2 = ((ex * ex) + (ey * ey)) + (ez * ez);
        d = Dot(ex, ey, ez, t);
    }

    /// <summary>Reach of y over the two axes other than j (lane j), for x's axis of row <paramref name="q"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> EdgeReach(Vector128<float> q, Vector128<float> hbFirst, Vector128<float> hbSecond) =>
        (hbFirst * Vector128.Shuffle(q, Vector128.Create(2, 2, 1, 3))) + (hbSecond * Vector128.Shuffle(q, Vector128.Create(1, 0, 0, 3)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EdgeLanes(Vector128<float> over, Vector128<float> len2, Vector128<float> d,
        Vector128<float> ex, Vector128<float> ey, Vector128<float> ez, ref Vector3 normal, ref float depth)
    {
        Edge(over.GetElement(0), len2.GetElement(0), d.GetElement(0), new Vector3(ex.GetElement(0), ey.GetElement(0), ez.GetElement(0)), ref normal, ref depth);
        Edge(over.GetElement(1), len2.GetElement(1), d.GetElement(1), new Vector3(ex.GetElement(1), ey.GetElement(1), ez.GetElement(1)), ref normal, ref depth);
        Edge(over.GetElement(2), len2.GetElement(2), d.GetElement(2), new Vector3(ex.GetElement(2), ey.GetElement(2), ez.GetElement(2)), ref normal, ref depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Edge(float overlap, float len2, float d, Vector3 axis, ref Vector3 normal, ref float depth)
    {
        // Parallel edges give no axis of their own.
        if (len2 < 1e-6f) return;
        // The reaches are those along the axis as long as the cross product is: the overlap is measured in its length,
        // and only an axis that wins is scaled down to a unit one.
        float biased = overlap * 1.05f;
        if (biased * biased < depth * depth * len2)
        {
            float len = MathF.Sqrt(len2);
            depth = overlap / len;
            normal = (d >= 0f ? axis : -axis) / len;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxBox(in WorldShape x, in WorldShape y)
    {
        // As in BoxPenetration: every axis measured from the products of the two frames, three at a time.
        Vector3 t = y.Center - x.Center;
        Vector3 a0 = x.AxisX, a1 = x.AxisY, a2 = x.AxisZ;
        Vector3 b0 = y.AxisX, b1 = y.AxisY, b2 = y.AxisZ;
        Vector3 ha = x.HalfExtents, hb = y.HalfExtents;
        var ax = Vector128.Create(a0.X, a1.X, a2.X, 0f);
        var ay = Vector128.Create(a0.Y, a1.Y, a2.Y, 0f);
        var az = Vector128.Create(a0.Z, a1.Z, a2.Z, 0f);
        var bx = Vector128.Create(b0.X, b1.X, b2.X, 0f);
        var by = Vector128.Create(b0.Y, b1.Y, b2.Y, 0f);
        var bz = Vector128.Create(b0.Z, b1.Z, b2.Z, 0f);
        Vector128<float> q0 = Vector128.Abs(Dot(bx, by, bz, a0)), q1 = Vector128.Abs(Dot(bx, by, bz, a1)), q2 = Vector128.Abs(Dot(bx, by, bz, a2));
        Vector128<float> c0 = Vector128.Abs(Dot(ax, ay, az, b0)), c1 = Vector128.Abs(Dot(ax, ay, az, b1)), c2 = Vector128.Abs(Dot(ax, ay, az, b2));
        Vector128<float> apart = Vector128.GreaterThan(Vector128.Abs(Dot(ax, ay, az, t)), Vector128.Create(ha.X, ha.Y, ha.Z, 0f) + Dot(c0, c1, c2, hb))
            | Vector128.GreaterThan(Vector128.Abs(Dot(bx, by, bz, t)), Dot(q0, q1, q2, ha) + Vector128.Create(hb.X, hb.Y, hb.Z, 0f));
        if ((apart.ExtractMostSignificantBits() & 0b111) != 0) return false;
        var hbFirst = Vector128.Create(hb.Y, hb.X, hb.X, 0f);
        var hbSecond = Vector128.Create(hb.Z, hb.Z, hb.Y, 0f);
        EdgeRow(a0, bx, by, bz, t, out _, out _, out _, out Vector128<float> len0, out Vector128<float> d0);
        EdgeRow(a1, bx, by, bz, t, out _, out _, out _, out Vector128<float> len1, out Vector128<float> d1);
        EdgeRow(a2, bx, by, bz, t, out _, out _, out _, out Vector128<float> len2, out Vector128<float> d2);
        Vector128<float> parallel = Vector128.Create(1e-8f);
        apart = (Vector128.GreaterThanOrEqual(len0, parallel) & Vector128.GreaterThan(Vector128.Abs(d0), ((q2 * ha.Y) + (q1 * ha.Z)) + EdgeReach(q0, hbFirst, hbSecond)))
            | (Vector128.GreaterThanOrEqual(len1, parallel) & Vector128.GreaterThan(Vector128.Abs(d1), ((q2 * ha.X) + (q0 * ha.Z)) + EdgeReach(q1, hbFirst, hbSecond)))
            | (Vector128.GreaterThanOrEqual(len2, parallel) & Vector128.GreaterThan(Vector128.Abs(d2), ((q1 * ha.X) + (q0 * ha.Y)) + EdgeReach(q2, hbFirst, hbSecond)));
        return (apart.ExtractMostSignificantBits() & 0b111) == 0;
    }

    private static Vector3 ToLocal(in WorldShape s, Vector3 p) => Vector3.Transform(p - s.Center, Quaternion.Conjugate(s.Rotation));

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
