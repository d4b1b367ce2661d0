using System.Numerics;
using System.Runtime.CompilerServices;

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
    // (the boxes are orthonormal frames), so a pair costs a few dozen multiplications rather than a hundred dot products.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxPenetration(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth)
    {
        Vector3 t = x.Center - y.Center;
        normal = Vector3.UnitY;
        depth = float.MaxValue;
        Vector3 a0 = x.AxisX, a1 = x.AxisY, a2 = x.AxisZ;
        Vector3 b0 = y.AxisX, b1 = y.AxisY, b2 = y.AxisZ;
        Vector3 ha = x.HalfExtents, hb = y.HalfExtents;
        // Row i: axis i of x against the three of y.
        var r0 = new Vector3(Vector3.Dot(a0, b0), Vector3.Dot(a0, b1), Vector3.Dot(a0, b2));
        var r1 = new Vector3(Vector3.Dot(a1, b0), Vector3.Dot(a1, b1), Vector3.Dot(a1, b2));
        var r2 = new Vector3(Vector3.Dot(a2, b0), Vector3.Dot(a2, b1), Vector3.Dot(a2, b2));
        Vector3 q0 = Vector3.Abs(r0), q1 = Vector3.Abs(r1), q2 = Vector3.Abs(r2);
        // Column j: axis j of y against the three of x.
        var c0 = new Vector3(q0.X, q1.X, q2.X);
        var c1 = new Vector3(q0.Y, q1.Y, q2.Y);
        var c2 = new Vector3(q0.Z, q1.Z, q2.Z);
        var ta = new Vector3(Vector3.Dot(t, a0), Vector3.Dot(t, a1), Vector3.Dot(t, a2));

        if (!Face(Vector3.Dot(c0, ha) + hb.X, Vector3.Dot(t, b0), b0, ref normal, ref depth)) return false;
        if (!Face(Vector3.Dot(c1, ha) + hb.Y, Vector3.Dot(t, b1), b1, ref normal, ref depth)) return false;
        if (!Face(Vector3.Dot(c2, ha) + hb.Z, Vector3.Dot(t, b2), b2, ref normal, ref depth)) return false;
        if (!Face(ha.X + Vector3.Dot(q0, hb), ta.X, a0, ref normal, ref depth)) return false;
        if (!Face(ha.Y + Vector3.Dot(q1, hb), ta.Y, a1, ref normal, ref depth)) return false;
        if (!Face(ha.Z + Vector3.Dot(q2, hb), ta.Z, a2, ref normal, ref depth)) return false;

        // Edge i of x with edge j of y: reach of x over its other two axes, of y over its other two.
        return Edge(a0, b0, (ha.Y * q2.X) + (ha.Z * q1.X), (hb.Y * q0.Z) + (hb.Z * q0.Y), t, ref normal, ref depth)
            && Edge(a0, b1, (ha.Y * q2.Y) + (ha.Z * q1.Y), (hb.X * q0.Z) + (hb.Z * q0.X), t, ref normal, ref depth)
            && Edge(a0, b2, (ha.Y * q2.Z) + (ha.Z * q1.Z), (hb.X * q0.Y) + (hb.Y * q0.X), t, ref normal, ref depth)
            && Edge(a1, b0, (ha.X * q2.X) + (ha.Z * q0.X), (hb.Y * q1.Z) + (hb.Z * q1.Y), t, ref normal, ref depth)
            && Edge(a1, b1, (ha.X * q2.Y) + (ha.Z * q0.Y), (hb.X * q1.Z) + (hb.Z * q1.X), t, ref normal, ref depth)
            && Edge(a1, b2, (ha.X * q2.Z) + (ha.Z * q0.Z), (hb.X * q1.Y) + (hb.Y * q1.X), t, ref normal, ref depth)
            && Edge(a2, b0, (ha.X * q1.X) + (ha.Y * q0.X), (hb.Y * q2.Z) + (hb.Z * q2.Y), t, ref normal, ref depth)
            && Edge(a2, b1, (ha.X * q1.Y) + (ha.Y * q0.Y), (hb.X * q2.Z) + (hb.Z * q2.X), t, ref normal, ref depth)
            && Edge(a2, b2, (ha.X * q1.Z) + (ha.Y * q0.Z), (hb.X * q2.Y) + (hb.Y * q2.X), t, ref normal, ref depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Face(float reach, float d, Vector3 axis, ref Vector3 normal, ref float depth)
    {
        float overlap = reach - MathF.Abs(d);
        if (overlap < 0f) return false;
        if (overlap < depth)
        {
            depth = overlap;
            normal = d >= 0f ? axis : -axis;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Edge(Vector3 a, Vector3 b, float ra, float rb, Vector3 t, ref Vector3 normal, ref float depth)
    {
        Vector3 axis = Vector3.Cross(a, b);
        float len2 = axis.LengthSquared();
        // Parallel edges give no axis of their own.
        if (len2 < 1e-6f) return true;
        float d = Vector3.Dot(t, axis);
        // The reaches are those along the axis as long as the cross product is: the overlap is measured in its length,
        // and only an axis that wins is scaled down to a unit one.
        float overlap = ra + rb - MathF.Abs(d);
        if (overlap < 0f) return false;
        float biased = overlap * 1.05f;
        if (biased * biased < depth * depth * len2)
        {
            float len = MathF.Sqrt(len2);
            depth = overlap / len;
            normal = (d >= 0f ? axis : -axis) / len;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxBox(in WorldShape x, in WorldShape y)
    {
        // As in BoxPenetration: every axis measured from the products of the two frames.
        Vector3 t = y.Center - x.Center;
        Vector3 a0 = x.AxisX, a1 = x.AxisY, a2 = x.AxisZ;
        Vector3 b0 = y.AxisX, b1 = y.AxisY, b2 = y.AxisZ;
        Vector3 ha = x.HalfExtents, hb = y.HalfExtents;
        Vector3 q0 = Vector3.Abs(new Vector3(Vector3.Dot(a0, b0), Vector3.Dot(a0, b1), Vector3.Dot(a0, b2)));
        Vector3 q1 = Vector3.Abs(new Vector3(Vector3.Dot(a1, b0), Vector3.Dot(a1, b1), Vector3.Dot(a1, b2)));
        Vector3 q2 = Vector3.Abs(new Vector3(Vector3.Dot(a2, b0), Vector3.Dot(a2, b1), Vector3.Dot(a2, b2)));
        if (MathF.Abs(Vector3.Dot(t, a0)) > ha.X + Vector3.Dot(q0, hb)) return false;
        if (MathF.Abs(Vector3.Dot(t, a1)) > ha.Y + Vector3.Dot(q1, hb)) return false;
        if (MathF.Abs(Vector3.Dot(t, a2)) > ha.Z + Vector3.Dot(q2, hb)) return false;
        if (MathF.Abs(Vector3.Dot(t, b0)) > Vector3.Dot(new Vector3(q0.X, q1.X, q2.X), ha) + hb.X) return false;
        if (MathF.Abs(Vector3.Dot(t, b1)) > Vector3.Dot(new Vector3(q0.Y, q1.Y, q2.Y), ha) + hb.Y) return false;
        if (MathF.Abs(Vector3.Dot(t, b2)) > Vector3.Dot(new Vector3(q0.Z, q1.Z, q2.Z), ha) + hb.Z) return false;
        return !EdgeSeparates(a0, b0, (ha.Y * q2.X) + (ha.Z * q1.X), (hb.Y * q0.Z) + (hb.Z * q0.Y), t)
            && !EdgeSeparates(a0, b1, (ha.Y * q2.Y) + (ha.Z * q1.Y), (hb.X * q0.Z) + (hb.Z * q0.X), t)
            && !EdgeSeparates(a0, b2, (ha.Y * q2.Z) + (ha.Z * q1.Z), (hb.X * q0.Y) + (hb.Y * q0.X), t)
            && !EdgeSeparates(a1, b0, (ha.X * q2.X) + (ha.Z * q0.X), (hb.Y * q1.Z) + (hb.Z * q1.Y), t)
            && !EdgeSeparates(a1, b1, (ha.X * q2.Y) + (ha.Z * q0.Y), (hb.X * q1.Z) + (hb.Z * q1.X), t)
            && !EdgeSeparates(a1, b2, (ha.X * q2.Z) + (ha.Z * q0.Z), (hb.X * q1.Y) + (hb.Y * q1.X), t)
            && !EdgeSeparates(a2, b0, (ha.X * q1.X) + (ha.Y * q0.X), (hb.Y * q2.Z) + (hb.Z * q2.Y), t)
            && !EdgeSeparates(a2, b1, (ha.X * q1.Y) + (ha.Y * q0.Y), (hb.X * q2.Z) + (hb.Z * q2.X), t)
            && !EdgeSeparates(a2, b2, (ha.X * q1.Z) + (ha.Y * q0.Z), (hb.X * q2.Y) + (hb.Y * q2.X), t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool EdgeSeparates(Vector3 a, Vector3 b, float ra, float rb, Vector3 t)
    {
        Vector3 axis = Vector3.Cross(a, b);
        return axis.LengthSquared() >= 1e-8f && MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    private static Vector3 ToLocal(in WorldShape s, Vector3 p) => Vector3.Transform(p - s.Center, Quaternion.Conjugate(s.Rotation));

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
