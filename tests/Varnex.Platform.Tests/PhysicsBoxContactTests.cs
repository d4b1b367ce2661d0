/*
 * Generates 100,000 box pairs from a fixed seed and puts each, in both orders, to PhysicsGeometry
 * and to the nested Reference class. Mismatches and hits are only counted in the loop and asserted
 * at the end. Reference projects both boxes on up to fifteen axes, using a table of absolute axis
 * products, and keeps the axis of least overlap. Results are compared by their bits, so the order
 * of axes, the tie rules and the arithmetic in Reference are part of what is tested.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>
/// The box-box contact tests, which measure three axes at a time, give bit for bit what the plain separating-axis test
/// gives axis by axis: the same answer, and for a penetration the same normal and depth. Pairs cover coins on coins, boxes
/// of the same rotation (parallel edges), quarter turns, touching faces and deep overlaps.
/// </summary>
public class PhysicsBoxContactTests
{
    [Fact]
    public void Box_contacts_match_the_axis_by_axis_test_bit_for_bit()
    {
        // The seed fixes the whole sequence, and the helpers below share it: one more or one fewer
        // draw anywhere changes all later pairs.
        var random = new Random(11);
        float F(float s) => (float)((random.NextDouble() * 2) - 1) * s;
        // Half the draws give an arbitrary rotation, normalized because a rotation must be a unit
        // quaternion; the special cases get one sixth each.
        Quaternion Turn() => random.Next(6) switch
        {
            0 => Quaternion.Identity,
            1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, F(3.2f)),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 * random.Next(4)),
            _ => Quaternion.Normalize(new Quaternion(F(1), F(1), F(1), F(1))),
        };
        // The added 0.01 keeps every half extent above zero.
        Vector3 Half() => random.Next(3) == 0 ? new Vector3(0.16f, 0.035f, 0.16f) : new Vector3(0.01f + MathF.Abs(F(1)), 0.01f + MathF.Abs(F(1)), 0.01f + MathF.Abs(F(1)));
        // Both count ordered comparisons, two for each pair and 200,000 in all, so the range
        // asserted for touching runs from a quarter to three quarters.
        int touching = 0, differ = 0;
        for (int i = 0; i < 100_000; i++)
        {
            var x = WorldShape.Box(new Vector3(F(1), F(1), F(1)), Turn(), Half());
            Vector3 offset = random.Next(4) switch
            {
                0 => new Vector3(F(0.1f), F(0.1f), F(0.1f)),
                // Lying on it: the faces just touch or just overlap.
                1 => new Vector3(0f, x.HalfExtents.Y * 2f + F(1e-4f), 0f),
                _ => new Vector3(F(1), F(1), F(1)),
            };
            // A copied rotation makes matching edges parallel, so their cross products shrink to
            // about zero and the length cut-offs in the edge tests come into play.
            var y = WorldShape.Box(x.Center + offset, random.Next(4) == 0 ? x.Rotation : Turn(), random.Next(4) == 0 ? x.HalfExtents : Half());
            // Swapping matters because the second box's faces are tried first: on a tie the other
            // box's axis wins, and the normal points the other way.
            foreach ((WorldShape a, WorldShape b) in new[] { (x, y), (y, x) })
            {
                bool hit = PhysicsGeometry.Penetration(in a, in b, out Vector3 n, out float d);
                bool expected = Reference.Penetration(in a, in b, out Vector3 rn, out float rd);
                // Normal and depth are compared only on a hit, since a miss can return with values
                // from the axes tried before the separating one.
                bool same = hit == expected && PhysicsGeometry.Overlaps(in a, in b) == Reference.Overlaps(in a, in b)
                    && (!hit || (Bits(n) == Bits(rn) && BitConverter.SingleToInt32Bits(d) == BitConverter.SingleToInt32Bits(rd)));
                if (!same) differ++;
                if (hit) touching++;
            }
        }
        Assert.Equal(0, differ);
        // The pairs reach both answers often enough for the comparison to mean something.
        Assert.InRange(touching, 50_000, 150_000);
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>The separating-axis tests written axis by axis: faces of the second box, of the first, then the nine edge pairs.</summary>
    private static class Reference
    {
        /// <summary>
        /// Returns the axis of least overlap, with the normal pointing from y towards x, so that
        /// moving x by normal * depth undoes the overlap along it. When the bounds already miss,
        /// normal is up and depth is float.MaxValue.
        /// </summary>
        public static bool Penetration(in WorldShape x, in WorldShape y, out Vector3 normal, out float depth)
        {
            normal = Vector3.UnitY;
            depth = float.MaxValue;
            if (!x.Bounds.Intersects(y.Bounds)) return false;
            Vector3 t = x.Center - y.Center;
            Vector3[] a = [x.AxisX, x.AxisY, x.AxisZ], b = [y.AxisX, y.AxisY, y.AxisZ];
            float[] ha = [x.HalfExtents.X, x.HalfExtents.Y, x.HalfExtents.Z], hb = [y.HalfExtents.X, y.HalfExtents.Y, y.HalfExtents.Z];
            float[,] q = Products(a, b);
            for (int j = 0; j < 3; j++)
            {
                // Column j of q gives how far the first box extends along b[j]. For two level
                // boxes of half height 0.035 the vertical reach is 0.07, and centres 0.06 apart
                // overlap by 0.01.
                float reach = Vector3.Dot(new Vector3(q[0, j], q[1, j], q[2, j]), new Vector3(ha[0], ha[1], ha[2])) + hb[j];
                if (!Face(reach, Vector3.Dot(t, b[j]), b[j], ref normal, ref depth)) return false;
            }
            for (int i = 0; i < 3; i++)
            {
                float reach = ha[i] + Vector3.Dot(new Vector3(q[i, 0], q[i, 1], q[i, 2]), new Vector3(hb[0], hb[1], hb[2]));
                if (!Face(reach, Vector3.Dot(t, a[i]), a[i], ref normal, ref depth)) return false;
            }
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    Vector3 axis = Vector3.Cross(a[i], b[j]);
                    float len2 = axis.LengthSquared();
                    // The axis length is the sine of the angle between the edges, so this skips
                    // edges within about 0.001 radians of parallel, whose cross product is too
                    // short to give a dependable direction.
                    if (len2 < 1e-6f) continue;
                    float d = Vector3.Dot(t, axis);
                    // The axis is not normalized, so this overlap is still scaled by its length.
                    float overlap = EdgeReachA(q, ha, i, j) + EdgeReachB(q, hb, i, j) - MathF.Abs(d);
                    if (overlap < 0f) return false;
                    // An edge axis must beat the best depth by about 5 percent, which favours face
                    // normals: against 0.1 it needs less than about 0.095. Neither side is
                    // negative, so comparing squares gives the same answer without a square root.
                    float biased = overlap * 1.05f;
                    if (biased * biased < depth * depth * len2)
                    {
                        float len = MathF.Sqrt(len2);
                        depth = overlap / len;
                        normal = (d >= 0f ? axis : -axis) / len;
                    }
                }
            }
            return true;
        }

        /// <summary>
        /// Only a strict excess separates, so boxes that just touch overlap. Nothing but yes or no
        /// comes out, so neither the direction of t nor the order of axes matters.
        /// </summary>
        public static bool Overlaps(in WorldShape x, in WorldShape y)
        {
            if (!x.Bounds.Intersects(y.Bounds)) return false;
            Vector3 t = y.Center - x.Center;
            Vector3[] a = [x.AxisX, x.AxisY, x.AxisZ], b = [y.AxisX, y.AxisY, y.AxisZ];
            float[] ha = [x.HalfExtents.X, x.HalfExtents.Y, x.HalfExtents.Z], hb = [y.HalfExtents.X, y.HalfExtents.Y, y.HalfExtents.Z];
            float[,] q = Products(a, b);
            for (int i = 0; i < 3; i++)
            {
                if (MathF.Abs(Vector3.Dot(t, a[i])) > ha[i] + Vector3.Dot(new Vector3(q[i, 0], q[i, 1], q[i, 2]), new Vector3(hb[0], hb[1], hb[2]))) return false;
            }
            for (int j = 0; j < 3; j++)
            {
                if (MathF.Abs(Vector3.Dot(t, b[j])) > Vector3.Dot(new Vector3(q[0, j], q[1, j], q[2, j]), new Vector3(ha[0], ha[1], ha[2])) + hb[j]) return false;
            }
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++)
                {
                    Vector3 axis = Vector3.Cross(a[i], b[j]);
                    // This cut-off is smaller than the one in Penetration, so some nearly parallel
                    // edges are tested here and skipped there; keep the two values apart.
                    if (axis.LengthSquared() >= 1e-8f && MathF.Abs(Vector3.Dot(t, axis)) > EdgeReachA(q, ha, i, j) + EdgeReachB(q, hb, i, j)) return false;
                }
            }
            return true;
        }

        private static float[,] Products(Vector3[] a, Vector3[] b)
        {
            var q = new float[3, 3];
            for (int i = 0; i < 3; i++)
            {
                for (int j = 0; j < 3; j++) q[i, j] = MathF.Abs(Vector3.Dot(a[i], b[j]));
            }
            return q;
        }

        // Reach of the first box over its two axes other than i, of the second over its two other than j.
        private static float EdgeReachA(float[,] q, float[] ha, int i, int j)
        {
            (int k, int l) = Others(i);
            // Along a[i] x b[j], axis k of the box projects to the size of a[l] . b[j], hence the
            // crossed indices; axis i is perpendicular and adds nothing. For i = 0 this is ha[1] *
            // q[2, j] + ha[2] * q[1, j].
            return (ha[k] * q[l, j]) + (ha[l] * q[k, j]);
        }

        private static float EdgeReachB(float[,] q, float[] hb, int i, int j)
        {
            (int m, int n) = Others(j);
            return (hb[m] * q[i, n]) + (hb[n] * q[i, m]);
        }

        private static (int, int) Others(int i) => i == 0 ? (1, 2) : i == 1 ? (0, 2) : (0, 1);

        /// <summary>
        /// Returns false when the axis separates the boxes. An overlap of zero still counts as
        /// contact, and the strict comparison lets the earlier axis keep a tie.
        /// </summary>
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
    }
}
