using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

/// <summary>The step of bodies with simple contacts (<see cref="Rigidbody.SimpleContacts"/>).</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderProxy> _simpleScratch = [];
    private int _simpleBodies;
    private readonly List<Rigidbody> _awakeSimple = new(1024);

    // A surface whose normal points up at least this much carries what lies on it.
    private const float GroundSlope = 0.5f;

    /// <summary>Puts a body with simple contacts on the list of those the step moves.</summary>
    internal void MarkAwake(Rigidbody rb)
    {
        if (rb.InAwakeList) return;
        rb.InAwakeList = true;
        _awakeSimple.Add(rb);
    }

    private void StepSimpleBodies(float dt)
    {
        // Bodies woken during the loop are stepped in it too; those that came to rest leave the list in order.
        int w = 0;
        for (int i = 0; i < _awakeSimple.Count; i++)
        {
            Rigidbody rb = _awakeSimple[i];
            if (rb.InSimpleStep && rb.NeedsSimpleStep)
            {
                if (rb.ShapesDirty) BuildSimpleShapes(rb);
                rb.StepSimple(this, dt);
            }
            if (rb.InSimpleStep && rb.NeedsSimpleStep) _awakeSimple[w++] = rb;
            else rb.InAwakeList = false;
        }
        _awakeSimple.RemoveRange(w, _awakeSimple.Count - w);
    }

    /// <summary>The body's solid colliders relative to it, kept for its simple step.</summary>
    private void BuildSimpleShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        rb.ClearSimpleShapes();
        Transform bt = rb.Transform;
        Vector3 bodyPos = bt.Position;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        List<ColliderProxy> solids = SolidsOf(rb);
        for (int i = 0; i < solids.Count; i++)
        {
            solids[i].Collider.ComputeWorldShape(out WorldShape s);
            rb.AddSimpleShape(KeyOf(in s, bodyPos, inv));
        }
        solids.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static WorldShape Place(in ShapeKey k, Vector3 pos, Quaternion rot)
    {
        Vector3 c = pos + Vector3.Transform(k.Center, rot);
        if (k.Kind == ShapeKind.Box) return WorldShape.Box(c, rot * k.Rotation, k.Size);
        Vector3 half = Vector3.Transform(k.Axis, rot) * 0.5f;
        return WorldShape.Capsule(c - half, c + half, k.Size.X);
    }

    /// <summary>
    /// Pushes a body with simple contacts at <paramref name="pos"/> out of the solids it overlaps and takes the velocity
    /// into them out of <paramref name="v"/>; <paramref name="ground"/> sums the normals of what carries it. False when it
    /// touched nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool SimpleContacts(Rigidbody rb, ref Vector3 pos, Quaternion rot, ref Vector3 v, ref Vector3 ground, float dt)
    {
        bool touched = false;
        int shapeCount = rb.SimpleShapeCount;
        WorldShape s = Place(rb.SimpleShape(0), pos, rot);
        Bounds b = s.Bounds;
        for (int i = 1; i < shapeCount; i++)
        {
            WorldShape o = Place(rb.SimpleShape(i), pos, rot);
            b = Bounds.FromMinMax(Vector3.Min(b.Min, o.Bounds.Min), Vector3.Max(b.Max, o.Bounds.Max));
        }
        _simpleScratch.Clear();
        _stamp++;
        Bounds reach = b.Expanded(0.02f + (v.Length() * dt));
        _solids.Query(reach, _simpleScratch, _stamp);
        _pieces.Query(reach, _simpleScratch, _stamp);
        // What it can meet, chosen once: nothing about the others changes while this body is pushed about. The choice
        // looks at each collider alone, so it is made before the sort, which then has fewer to order.
        int count = 0;
        if (_candidates.Length < _simpleScratch.Count) _candidates = new Candidate[_simpleScratch.Count * 2];
        for (int i = 0; i < _simpleScratch.Count; i++)
        {
            ColliderProxy o = _simpleScratch[i];
            // A collider with a body and no rigid one is on a character (walkers pass through pieces), told apart
            // without reading the body.
            if (o.Rigidbody == rb || (o.Rigidbody is null && o.Body is not null)) continue;
            // Pieces in flight pass each other (a burst leaves the machine in a stream); they meet once they lie.
            bool moving = false;
            if (o.Rigidbody is { } other)
            {
                if (!other.SimpleContacts) continue;
                moving = !other.IsResting && !other.IsKinematic;
                if (moving && !other.IsCarried) continue;
            }
            _candidates[count++] = new Candidate(o, moving);
        }
        // The grid's order depends on history; contacts are taken in creation order.
        for (int i = 1; i < count; i++)
        {
            Candidate x = _candidates[i];
            int j = i - 1;
            while (j >= 0 && _candidates[j].Proxy.Id > x.Proxy.Id) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = x;
        }
        bool placed = shapeCount == 1;
        for (int pass = 0; pass < ContactPassCount; pass++)
        {
            int pushes = 0;
            for (int i = 0; i < count; i++)
            {
                ColliderProxy o = _candidates[i].Proxy;
                bool moving = _candidates[i].Moving;
                for (int k = 0; k < shapeCount; k++)
                {
                    if (!placed) s = Place(rb.SimpleShape(k), pos, rot);
                    if (!o.Shape.Bounds.Intersects(s.Bounds)) continue;
                    // Just touching, as after the last push: nothing to do.
                    if (!PhysicsGeometry.Penetration(in s, in o.Shape, out Vector3 n, out float depth) || depth < TouchDepth) continue;
                    // Two moving pieces each take half of the push.
                    Vector3 push = n * (moving ? depth * 0.5f : depth);
                    pos += push;
                    v = Rigidbody.Respond(v, n);
                    if (n.Y >= GroundSlope) ground += n;
                    pushes++;
                    touched = true;
                    // Moved, not placed again: its rotation and size are as they were.
                    if (placed) s.Translate(push);
                }
            }
            // One push leaves the body just touching what it met; anything it was pushed into is met next step.
            if (pushes <= 1) break;
        }
        _simpleScratch.Clear();
        return touched;
    }

    private readonly record struct Candidate(ColliderProxy Proxy, bool Moving);

    private Candidate[] _candidates = new Candidate[32];

    private const int ContactPassCount = 3;
    private const float TouchDepth = 1e-4f;
}
