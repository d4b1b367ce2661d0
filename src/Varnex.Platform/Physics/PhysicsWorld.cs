using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Varnex.Platform;

/// <summary>
/// The scene's physics (<c>scene.Physics</c>). Colliders live in a spatial hash; each fixed step moves the rigid
/// bodies (Jitter2, single-threaded), refreshes the colliders that moved and reports trigger entry and exit.
/// A trigger pair is two overlapping colliders, at least one a trigger and at least one on a moving body
/// (a <see cref="Rigidbody"/> or <see cref="CharacterBody"/> on the object or a parent); pairs are reported in
/// collider creation order, once on entry and once on exit. Deactivating an object or disabling a collider ends
/// its pairs without an exit callback.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly SpatialGrid _solids = new();
    private readonly SpatialGrid _triggers = new();
    // Solid colliders of loose pieces (bodies with simple contacts, not kinematic): coins lie by the hundred in a few
    // square metres. Walking bodies pass through them, so their queries leave this grid out.
    private readonly SpatialGrid _pieces = new(0.5f);

    /// <summary>Grid cells in use, solid and trigger.</summary>
    internal int GridCellCount => _solids.CellCount + _triggers.CellCount + _pieces.CellCount;

    private SpatialGrid GridFor(ColliderProxy p) =>
        p.IsTrigger ? _triggers : p.Rigidbody is { SimpleContacts: true, IsKinematic: false } ? _pieces : _solids;

    /// <summary>Moves the colliders of a body with simple contacts that became kinematic, or stopped being, to their grid.</summary>
    internal void RegridBody(Rigidbody rb)
    {
        for (ColliderProxy? p = rb.FirstCollider; p is not null; p = p.NextOnBody)
        {
            if (!p.Registered || p.Grid is not { } grid) continue;
            SpatialGrid wanted = GridFor(p);
            if (grid == wanted) continue;
            grid.Remove(p);
            wanted.Insert(p);
        }
    }
    private readonly List<ColliderProxy> _all = [];
    private readonly List<ColliderProxy> _pendingResolve = [];
    // Colliders whose transform or shape changed since they were last brought up to date.
    private readonly List<ColliderProxy> _refreshQueue = [];
    private readonly List<ColliderProxy> _queryScratch = [];
    // Bodies moved by the solver; those with simple contacts are counted apart and only the awake ones are listed.
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<ColliderProxy> _wakeScratch = new(256);
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private float _wakeAbove;

    // How far apart two bodies may be and still count as one lying on the other.
    private const float RestContactMargin = 0.05f;
    // The pairs now overlapping; each collider also lists its own, so a step touches only the pairs of what moved.
    // Sized, as the lists below, for a building full of customers, so that they do not grow while it plays.
    private readonly Dictionary<long, PairNode> _pairs = new(1024);
    private readonly Stack<PairNode> _nodePool = new(1024);
    // Colliders marked moved since the last trigger update.
    private readonly List<ColliderProxy> _movedList = [];
    private readonly List<TriggerPair> _removed = [];
    private readonly List<TriggerPair> _found = new(1024);
    private readonly List<(TriggerPair Pair, bool Entered)> _deliveries = [];
    private TriggerPair[] _sortA = new TriggerPair[64];
    private TriggerPair[] _sortB = new TriggerPair[64];
    private JWorld? _jitter;
    private int _nextProxyId;
    private int _stamp;
    private bool _jitterDirty;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    internal Scene Scene => _scene;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _all.Count;

    /// <summary>Trigger pairs currently overlapping (entered and not yet exited).</summary>
    public int ActiveTriggerPairs => _pairs.Count;

    /// <summary>Rigid bodies that take part in the simulation.</summary>
    public int RigidbodyCount => _rigidbodies.Count + _simpleBodies;

    internal JWorld Jitter
    {
        get
        {
            if (_jitter is null)
            {
                _jitter = new JWorld();
                _jitter.Gravity = ToJ(Gravity);
                // Coins and money pieces need no more accuracy than this; it takes about a third off each awake step.
                _jitter.SolverIterations = (4, 2);
                // Contacts are solved in an order of their own, not in hash order: the same run gives the same pile
                // in every process, not only within one.
                _jitter.SolveMode = Jitter2.SolveMode.Deterministic;
            }
            return _jitter;
        }
    }

    internal void MarkJitterDirty() => _jitterDirty = true;

    /// <summary>Fixed steps in which the rigid-body solver ran (it is skipped while every body sleeps).</summary>
    internal long JitterSteps { get; private set; }

    /// <summary>Every registered collider, brought up to date with its transform.</summary>
    internal List<ColliderProxy> RefreshedProxies()
    {
        ResolvePending();
        for (int i = 0; i < _all.Count; i++)
        {
            if (_all[i].Queued) Refresh(_all[i]);
        }
        return _all;
    }

    // ---- the step ----

    /// <summary>One fixed step: rigid bodies, then trigger entry and exit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        ResolvePending();
        RefreshProxies(moving: false);
        StepBodies(dt);
        RefreshProxies(moving: true);
        UpdateTriggers();
    }

    private void StepBodies(float dt)
    {
        if (_rigidbodies.Count > 0) StepSolver(dt);
        if (_awakeSimple.Count > 0) StepSimpleBodies(dt);
    }

    private void StepSolver(float dt)
    {
        JWorld world = Jitter;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            Rigidbody rb = _rigidbodies[i];
            if (rb.ShapesDirty) BuildBody(rb);
            rb.PreStep(dt);
        }
        JVector g = ToJ(Gravity);
        if (world.Gravity != g) { world.Gravity = g; _jitterDirty = true; }

        // A world whose bodies all sleep has nothing to do; Jitter still costs a fixed sweep per step, so skip it.
        if (!_jitterDirty && world.RawData.ActiveRigidBodies.Length == 0) return;
        _jitterDirty = false;
        JitterSteps++;
        world.Step(dt, multiThread: false);
        for (int i = 0; i < _rigidbodies.Count; i++) _rigidbodies[i].PostStep(dt);
    }

    private void BuildBody(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        JBody body = rb.EnsureBody(Jitter);
        Transform bt = rb.Transform;
        Vector3 bodyPos = bt.Position;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        _shapeScratch.Clear();
        List<ColliderProxy> solids = SolidsOf(rb);
        for (int i = 0; i < solids.Count; i++)
        {
            ColliderProxy p = solids[i];
            p.Collider.ComputeWorldShape(out WorldShape s);
            // A collider that sits on its body as it did last time keeps its shape (a pooled copy switched on again).
            ShapeKey key = KeyOf(in s, bodyPos, inv);
            if (p.BodyShape is null || !p.BodyShapeKey.Equals(key))
            {
                p.BodyShape = MakeShape(in s, bodyPos, inv);
                p.BodyShapeKey = key;
            }
            if (p.BodyShape is { } shape) _shapeScratch.Add(shape);
        }
        if (!SameShapes(body, _shapeScratch))
        {
            // One by one: clearing them all at once allocates inside Jitter.
            for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < _shapeScratch.Count; i++) body.AddShape(_shapeScratch[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        _shapeScratch.Clear();
        rb.ApplyMass();
        _jitterDirty = true;
    }

    private static bool SameShapes(JBody body, List<RigidBodyShape> wanted)
    {
        if (body.Shapes.Count != wanted.Count) return false;
        for (int i = 0; i < wanted.Count; i++)
        {
            if (!ReferenceEquals(body.Shapes[i], wanted[i])) return false;
        }
        return true;
    }

    /// <summary>What a body's shape is made from: a collider's kind, size and place relative to its body.</summary>
    internal readonly record struct ShapeKey(ShapeKind Kind, Vector3 Size, Vector3 Center, Quaternion Rotation, Vector3 Axis);

    private static ShapeKey KeyOf(in WorldShape s, Vector3 origin, Quaternion inv) => new(
        s.Kind,
        s.Kind == ShapeKind.Box ? s.HalfExtents : new Vector3(s.Radius),
        Vector3.Transform(s.Center - origin, inv),
        s.Kind == ShapeKind.Box ? inv * s.Rotation : Quaternion.Identity,
        s.Kind == ShapeKind.Box ? Vector3.Zero : Vector3.Transform(s.B - s.A, inv));

    /// <summary>Wakes the resting bodies that lie on <paramref name="rb"/>: it is leaving, so they may fall.</summary>
    internal void WakeRestingOn(Rigidbody rb)
    {
        _wakeScratch.Clear();
        _wakeAbove = float.MaxValue;
        for (ColliderProxy? p = rb.FirstCollider; p is not null; p = p.NextOnBody)
        {
            if (!p.IsTrigger) GatherAround(p);
        }
        WakeGathered(rb);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherAround(ColliderProxy p)
    {
        Bounds b = p.Shape.Bounds;
        _wakeAbove = MathF.Min(_wakeAbove, b.Center.Y);
        _stamp++;
        var around = new Bounds(b.Center, (b.Extents * 2f) + new Vector3(2f * RestContactMargin));
        _solids.Query(around, _wakeScratch, _stamp);
        _pieces.Query(around, _wakeScratch, _stamp);
    }

    private void WakeGathered(Rigidbody leaving)
    {
        // Woken bodies join the step in creation order, not in the grid's (which depends on history).
        SortById(_wakeScratch);
        for (int i = 0; i < _wakeScratch.Count; i++)
        {
            // Only what lies higher can have rested on it; neighbours beside or below keep their rest.
            ColliderProxy near = _wakeScratch[i];
            if (near.Rigidbody is { IsResting: true } other && other != leaving && near.Shape.Bounds.Center.Y > _wakeAbove) other.WakeFromRest();
        }
        _wakeScratch.Clear();
    }

    /// <summary>A Jitter shape for a placed collider, relative to a body at <paramref name="origin"/> with inverse rotation <paramref name="inv"/>.</summary>
    private static RigidBodyShape? MakeShape(in WorldShape s, Vector3 origin, Quaternion inv)
    {
        Vector3 localCenter = Vector3.Transform(s.Center - origin, inv);
        RigidBodyShape core;
        Quaternion localRot;
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 size = Vector3.Max(s.HalfExtents * 2f, new Vector3(1e-3f));
            core = new BoxShape(size.X, size.Y, size.Z);
            localRot = inv * s.Rotation;
        }
        else
        {
            float r = MathF.Max(s.Radius, 1e-3f);
            Vector3 axis = s.B - s.A;
            float len = axis.Length();
            if (len < 1e-5f)
            {
                core = new SphereShape(r);
                localRot = Quaternion.Identity;
            }
            else
            {
                core = new CapsuleShape(r, len);
                localRot = FromTo(Vector3.UnitY, Vector3.Transform(axis / len, inv));
            }
        }
        bool moved = localCenter.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(localRot.W) < 1f - 1e-6f;
        if (!moved && !turned) return core;
        JMatrix m = JMatrix.CreateFromQuaternion(ToJ(localRot));
        return new TransformedShape(core, ToJ(localCenter), m);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private void RefreshProxies(bool moving)
    {
        List<ColliderProxy> queue = _refreshQueue;
        int w = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            ColliderProxy p = queue[i];
            if (p.Registered && p.IsMoving != moving)
            {
                queue[w++] = p;
                continue;
            }
            p.Queued = false;
            if (p.Registered) Refresh(p);
        }
        if (w < queue.Count) queue.RemoveRange(w, queue.Count - w);
    }

    /// <summary>Brings a proxy up to date with its transform and properties; cheap when nothing changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Refresh(ColliderProxy p)
    {
        Collider c = p.Collider;
        int tv = c.Transform.Version;
        bool shapeChanged = c.ShapeVersion != p.ShapeVersion;
        if (tv == p.TransformVersion && !shapeChanged) return;
        p.TransformVersion = tv;
        p.ShapeVersion = c.ShapeVersion;
        // A resting coin placed by the game: what lay on it where it was loses its support.
        if (p.Rigidbody is { IsResting: true, InSimpleStep: true } piece && piece.TakePlacement() && !p.IsTrigger)
        {
            _wakeScratch.Clear();
            _wakeAbove = float.MaxValue;
            GatherAround(p);
            WakeGathered(piece);
        }
        c.ComputeWorldShape(out WorldShape shape);
        // Set again where it stood (a bot at its post, a trigger on an object placed each frame): every pair it is in
        // stays as it is, since the pairs of whatever else moved are looked for from that side.
        bool same = SameBits(in shape, in p.Shape);
        if (!same) MarkMoved(p);
        p.Shape = shape;
        if (p.IsTrigger != c.IsTrigger)
        {
            MarkMoved(p);
            p.Grid?.Remove(p);
            p.IsTrigger = c.IsTrigger;
            GridFor(p).Insert(p);
            if (p.Rigidbody is { } rbk) rbk.ShapesDirty = true;
        }
        // Where it was, the grid holds it as it is.
        else if (!same) p.Grid?.Update(p);
        if (shapeChanged && p.Rigidbody is { } rb) rb.ShapesDirty = true;
        SyncStatic(p, shapeChanged);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SameBits(in WorldShape x, in WorldShape y) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<WorldShape>(in y)));

    /// <summary>Solid colliders outside any body block rigid bodies as static Jitter bodies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncStatic(ColliderProxy p, bool rebuild)
    {
        bool wanted = p.Registered && p.Body is null && !p.IsTrigger;
        if (!wanted)
        {
            if (p.StaticBody is not null) { Jitter.Remove(p.StaticBody); p.StaticBody = null; _jitterDirty = true; }
            return;
        }
        // No solver body yet: nothing would collide with it.
        if (_rigidbodies.Count == 0 && p.StaticBody is null) return;
        if (p.StaticBody is not null && rebuild) { Jitter.Remove(p.StaticBody); p.StaticBody = null; }
        if (p.StaticBody is null)
        {
            JBody body = Jitter.CreateRigidBody();
            RigidBodyShape? shape = MakeShape(in p.Shape, p.Shape.Center, Quaternion.Identity);
            if (shape is not null) body.AddShape(shape);
            body.Position = ToJ(p.Shape.Center);
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            body.Tag = p.Collider;
            p.StaticBody = body;
        }
        else
        {
            p.StaticBody.Position = ToJ(p.Shape.Center);
        }
        _jitterDirty = true;
    }

    // ---- registration ----

    /// <summary>Ends the contacts of an object leaving the active hierarchy, without callbacks.</summary>
    internal void OnObjectDeactivated(SceneObject obj)
    {
        // Its colliders and bodies were disabled one by one just before; this only clears pair flags early.
        _ = obj;
    }

    /// <summary>A collider or body became active.</summary>
    internal void OnComponentEnabled(Component c)
    {
        switch (c)
        {
            case Collider col: Register(col); break;
            case Rigidbody { SimpleContacts: true } simple:
                if (!simple.InSimpleStep)
                {
                    _simpleBodies++;
                    simple.AddSimple();
                }
                simple.ShapesDirty = true;
                QueueSubtree(simple.SceneObject);
                break;
            case Rigidbody rb:
                if (!_rigidbodies.Contains(rb))
                {
                    _rigidbodies.Add(rb);
                    // Static solids skip Jitter until something could collide with them.
                    if (_rigidbodies.Count == 1)
                    {
                        for (int i = 0; i < _all.Count; i++) SyncStatic(_all[i], false);
                    }
                }
                rb.EnsureBody(Jitter);
                rb.ShapesDirty = true;
                _jitterDirty = true;
                QueueSubtree(rb.SceneObject);
                break;
            case CharacterBody cb:
                QueueSubtree(cb.SceneObject);
                break;
        }
    }

    /// <summary>A collider or body stopped being active.</summary>
    internal void OnComponentDisabled(Component c)
    {
        switch (c)
        {
            case Collider col: Unregister(col); break;
            case Rigidbody { InSimpleStep: true } simple:
                _simpleBodies--;
                if (simple.IsResting) WakeRestingOn(simple);
                simple.RemoveSimple();
                QueueSubtree(simple.SceneObject);
                break;
            case Rigidbody rb:
                if (_rigidbodies.Remove(rb))
                {
                    if (rb.IsResting) WakeRestingOn(rb);
                    rb.RemoveBody(Jitter);
                    _jitterDirty = true;
                    QueueSubtree(rb.SceneObject);
                }
                // A body that never reached the solver has nothing in it to remove (and needs no solver made for that).
                else if (rb.IsDestroyed && rb.Body is not null) rb.RemoveBody(Jitter);
                break;
            case CharacterBody cb:
                QueueSubtree(cb.SceneObject);
                break;
        }
    }

    private void Register(Collider c)
    {
        if (c.Proxy is null || c.Proxy.Collider != c) c.Proxy = new ColliderProxy(c, _nextProxyId++, _refreshQueue);
        ColliderProxy p = c.Proxy;
        if (p.Registered) return;
        p.Registered = true;
        SetBody(p, null);
        p.TransformVersion = c.Transform.Version;
        p.ShapeVersion = c.ShapeVersion;
        p.IsTrigger = c.IsTrigger;
        c.ComputeWorldShape(out p.Shape);
        MarkMoved(p);
        (p.IsTrigger ? _triggers : _solids).Insert(p);
        p.AllIndex = _all.Count;
        _all.Add(p);
        _pendingResolve.Add(p);
    }

    private void Unregister(Collider c)
    {
        ColliderProxy? p = c.Proxy;
        if (p is null || p.Collider != c || !p.Registered) return;
        p.Registered = false;
        p.Epoch++;
        if (p.Rigidbody is { IsResting: true } resting && !p.IsTrigger)
        {
            // A resting body's collider goes: what lay on it may fall.
            _wakeScratch.Clear();
            _wakeAbove = float.MaxValue;
            GatherAround(p);
            WakeGathered(resting);
        }
        p.Grid?.Remove(p);
        int last = _all.Count - 1;
        ColliderProxy tail = _all[last];
        _all[p.AllIndex] = tail;
        tail.AllIndex = p.AllIndex;
        _all.RemoveAt(last);
        p.AllIndex = -1;
        if (p.Rigidbody is { } rb) rb.ShapesDirty = true;
        SetBody(p, null);
        SyncStatic(p, false);
        // Its pairs end at the next update.
        MarkMoved(p);
    }

    private void QueueSubtree(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList)
        {
            if (c is Collider { Proxy: { Registered: true } p } && p.Collider == c) _pendingResolve.Add(p);
        }
        for (int i = 0; i < obj.Transform.Children.Count; i++) QueueSubtree(obj.Transform.Children[i].SceneObject);
    }

    /// <summary>Finds the body each newly registered (or re-parented) collider belongs to.</summary>
    internal void ResolvePending()
    {
        if (_pendingResolve.Count == 0) return;
        for (int i = 0; i < _pendingResolve.Count; i++)
        {
            ColliderProxy p = _pendingResolve[i];
            if (!p.Registered) continue;
            Component? body = FindBody(p.Collider.Transform);
            if (body == p.Body) continue;
            if (p.Rigidbody is { } oldRb) oldRb.ShapesDirty = true;
            SetBody(p, body);
            if (p.Rigidbody is { } newRb) newRb.ShapesDirty = true;
            if (p.Grid != GridFor(p))
            {
                p.Grid?.Remove(p);
                GridFor(p).Insert(p);
            }
            // Its pairs are looked for again, from whichever side it now is on.
            MarkMoved(p);
            SyncStatic(p, false);
        }
        _pendingResolve.Clear();
    }

    /// <summary>Ties a collider to the body it belongs to, on that body's own list of colliders.</summary>
    private static void SetBody(ColliderProxy p, Component? body)
    {
        if (p.Rigidbody is { } old)
        {
            if (p.PrevOnBody is { } prev) prev.NextOnBody = p.NextOnBody;
            else old.FirstCollider = p.NextOnBody;
            if (p.NextOnBody is { } next) next.PrevOnBody = p.PrevOnBody;
            p.PrevOnBody = p.NextOnBody = null;
        }
        p.Body = body;
        p.Rigidbody = body as Rigidbody;
        if (p.Rigidbody is { } rb)
        {
            p.NextOnBody = rb.FirstCollider;
            if (rb.FirstCollider is { } first) first.PrevOnBody = p;
            rb.FirstCollider = p;
        }
    }

    /// <summary>The solid colliders of a body, in the order of <see cref="_all"/> (so its shapes keep their order).</summary>
    private List<ColliderProxy> SolidsOf(Rigidbody rb)
    {
        List<ColliderProxy> list = _bodyScratch;
        list.Clear();
        for (ColliderProxy? p = rb.FirstCollider; p is not null; p = p.NextOnBody)
        {
            if (!p.Collider.IsTrigger) list.Add(p);
        }
        for (int i = 1; i < list.Count; i++)
        {
            ColliderProxy x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].AllIndex > x.AllIndex) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        return list;
    }

    private readonly List<ColliderProxy> _bodyScratch = [];

    private static Component? FindBody(Transform start)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            List<Component> list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody or CharacterBody && list[i].IsActiveAndEnabled && list[i].EnabledCalled) return list[i];
            }
        }
        return null;
    }

    // ---- trigger pairs ----

    internal struct TriggerPair
    {
        public long Key;
        public ColliderProxy A;
        public ColliderProxy B;
        public int EpochA;
        public int EpochB;

        public readonly bool Valid =>
            A.Registered && B.Registered && A.Epoch == EpochA && B.Epoch == EpochB &&
            !A.Collider.SceneObject.DestroyPending && !B.Collider.SceneObject.DestroyPending;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkMoved(ColliderProxy p)
    {
        if (p.Moved) return;
        p.Moved = true;
        _movedList.Add(p);
    }

    private void UpdateTriggers()
    {
        if (_movedList.Count == 0) return; // nothing moved: every pair keeps its state
        // Pairs whose two colliders stood still keep their state without a test; those of what moved are looked for
        // again, and those not found end. A collider that left has no pairs.
        _removed.Clear();
        _found.Clear();
        _pairPass++;
        for (int i = 0; i < _movedList.Count; i++)
        {
            ColliderProxy m = _movedList[i];
            m.Moved = false;
            if (m.Registered) FindPairs(m);
        }
        // A pair still there stays in the set as it is; one whose collider came back since (a new epoch) is entered again.
        int w = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            TriggerPair pn = _found[i];
            // By key, not along the collider's own list: a trigger covering a pile is in a pair with every coin of it.
            PairNode? known = _pairs.GetValueOrDefault(pn.Key);
            if (known is not null)
            {
                // Both sides moving find the pair twice.
                if (known.Pass == _pairPass) continue;
                known.Pass = _pairPass;
                bool same = known.Pair.EpochA == pn.EpochA && known.Pair.EpochB == pn.EpochB;
                known.Pair = pn;
                if (same) continue;
            }
            else AddPair(pn).Pass = _pairPass;
            _found[w++] = pn;
        }
        if (w < _found.Count) _found.RemoveRange(w, _found.Count - w);
        for (int i = 0; i < _movedList.Count; i++) EndUnseenPairs(_movedList[i]);
        _movedList.Clear();
        _queryScratch.Clear();

        SortPairs(_removed, 0);
        SortPairs(_found, 0);
        // Exits and entries have no key in common; reports follow the order of all pairs by key, as if the whole set
        // had been compared.
        _deliveries.Clear();
        int io = 0, inew = 0;
        while (io < _removed.Count || inew < _found.Count)
        {
            long ko = io < _removed.Count ? _removed[io].Key : long.MaxValue;
            long kn = inew < _found.Count ? _found[inew].Key : long.MaxValue;
            if (ko < kn) _deliveries.Add((_removed[io++], false));
            else _deliveries.Add((_found[inew++], true));
        }
        _removed.Clear();
        _found.Clear();
        // Callbacks may switch colliders off; those pairs go at the next update, and no report is sent for them.
        for (int i = 0; i < _deliveries.Count; i++) Deliver(_deliveries[i].Pair, _deliveries[i].Entered);
        _deliveries.Clear();
    }

    private int _pairPass;

    /// <summary>Ends the pairs of a moved collider that this update did not find again.</summary>
    private void EndUnseenPairs(ColliderProxy p)
    {
        PairNode? n = p.FirstPair;
        while (n is not null)
        {
            PairNode? next = NextOf(n, p);
            if (n.Pass != _pairPass)
            {
                _removed.Add(n.Pair);
                FreeNode(n);
            }
            n = next;
        }
    }

    private void FreeNode(PairNode n)
    {
        _pairs.Remove(n.Pair.Key);
        Unlink(n, n.Pair.A);
        Unlink(n, n.Pair.B);
        n.PrevA = n.NextA = n.PrevB = n.NextB = null;
        n.Pair = default;
        n.Pass = 0;
        _nodePool.Push(n);
    }

    /// <summary>A pair in the set, on a list of each of its two colliders' pairs; reused once it ends.</summary>
    internal sealed class PairNode
    {
        public TriggerPair Pair;
        // The trigger update that last found it.
        public int Pass;
        public PairNode? PrevA, NextA, PrevB, NextB;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref PairNode? NextOf(PairNode n, ColliderProxy p) => ref n.Pair.A == p ? ref n.NextA : ref n.NextB;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref PairNode? PrevOf(PairNode n, ColliderProxy p) => ref n.Pair.A == p ? ref n.PrevA : ref n.PrevB;

    private static void Link(PairNode n, ColliderProxy p)
    {
        NextOf(n, p) = p.FirstPair;
        PrevOf(n, p) = null;
        if (p.FirstPair is { } first) PrevOf(first, p) = n;
        p.FirstPair = n;
    }

    private static void Unlink(PairNode n, ColliderProxy p)
    {
        PairNode? prev = PrevOf(n, p), next = NextOf(n, p);
        if (prev is null) p.FirstPair = next;
        else NextOf(prev, p) = next;
        if (next is not null) PrevOf(next, p) = prev;
    }

    /// <summary>Takes every pair of <paramref name="p"/> out of the set, into <paramref name="into"/>.</summary>
    private void TakePairs(ColliderProxy p, List<TriggerPair> into)
    {
        PairNode? n = p.FirstPair;
        while (n is not null)
        {
            PairNode? next = NextOf(n, p);
            into.Add(n.Pair);
            FreeNode(n);
            n = next;
        }
    }

    private PairNode AddPair(TriggerPair pair)
    {
        PairNode n = _nodePool.Count > 0 ? _nodePool.Pop() : new PairNode();
        n.Pair = pair;
        _pairs.Add(pair.Key, n);
        Link(n, pair.A);
        Link(n, pair.B);
        return n;
    }

    /// <summary>The pairs a moved collider is in now: a moving one with triggers (and a moving trigger with solids too),
    /// a static one with the moving colliders on it, moved or not.</summary>
    private void FindPairs(ColliderProxy m)
    {
        _queryScratch.Clear();
        _stamp++;
        Bounds b = m.Shape.Bounds;
        _triggers.Query(b, _queryScratch, _stamp);
        if (m.IsTrigger)
        {
            _solids.Query(b, _queryScratch, _stamp);
            _pieces.Query(b, _queryScratch, _stamp);
        }
        bool moving = m.IsMoving;
        for (int k = 0; k < _queryScratch.Count; k++)
        {
            ColliderProxy o = _queryScratch[k];
            if (o == m) continue;
            if (moving ? o.Body is not null && o.Body == m.Body : !o.IsMoving) continue;
            if (!PhysicsGeometry.Overlaps(in m.Shape, in o.Shape)) continue;
            ColliderProxy a = m.Id < o.Id ? m : o;
            ColliderProxy bb = m.Id < o.Id ? o : m;
            _found.Add(new TriggerPair { Key = ((long)a.Id << 32) | (uint)bb.Id, A = a, B = bb, EpochA = a.Epoch, EpochB = bb.Epoch });
        }
    }

    private readonly List<TriggerPair> _leaving = [];

    /// <summary>
    /// Ends every trigger pair of <paramref name="collider"/> now, with its exit callbacks, as if it had moved out of
    /// them: for switching a collider off when what it touched must know it left (switching it off alone ends its
    /// pairs silently). A pair still overlapping is entered again once the collider moves or is enabled again.
    /// </summary>
    public void ExitTriggers(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.Proxy is not { Registered: true } p || p.Collider != collider) return;
        _leaving.Clear();
        TakePairs(p, _leaving);
        SortPairs(_leaving, 0);
        for (int i = 0; i < _leaving.Count; i++) Deliver(_leaving[i], entered: false);
        _leaving.Clear();
    }

    private void Deliver(TriggerPair pair, bool entered)
    {
        if (!pair.Valid) return;
        Send(pair.A, pair.B.Collider, entered);
        if (!pair.Valid) return;
        Send(pair.B, pair.A.Collider, entered);
        if (!pair.Valid) return;
        SendBody(pair.A, pair.B.Collider, entered);
        if (!pair.Valid) return;
        SendBody(pair.B, pair.A.Collider, entered);
    }

    private void Send(ColliderProxy self, Collider other, bool entered) => _scene.SendTrigger(self.Collider.SceneObject, other, entered);

    private void SendBody(ColliderProxy self, Collider other, bool entered)
    {
        if (self.Body is { } body && body.SceneObject != self.Collider.SceneObject) _scene.SendTrigger(body.SceneObject, other, entered);
    }

    /// <summary>Sorts by key; the first <paramref name="sorted"/> entries are already in order (carried over).</summary>
    private void SortPairs(List<TriggerPair> list, int sorted)
    {
        int n = list.Count;
        if (n - sorted == 0) return;
        if (_sortA.Length < n)
        {
            _sortA = new TriggerPair[n * 2];
            _sortB = new TriggerPair[n * 2];
        }
        TriggerPair[] src = _sortA, dst = _sortB;
        for (int i = sorted; i < n; i++) src[i] = list[i];
        // Bottom-up merge sort of the new entries through reused buffers: no comparer delegate, no allocation.
        for (int width = 1; width < n - sorted; width *= 2)
        {
            for (int lo = sorted; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + (2 * width), n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) dst[k++] = src[a].Key <= src[b].Key ? src[a++] : src[b++];
                while (a < mid) dst[k++] = src[a++];
                while (b < hi) dst[k++] = src[b++];
            }
            (src, dst) = (dst, src);
        }
        if (sorted == 0)
        {
            for (int i = 0; i < n; i++) list[i] = src[i];
            return;
        }
        // Merge the carried run with the new run.
        int x = 0, y = sorted, w = 0;
        while (x < sorted && y < n) dst[w++] = list[x].Key <= src[y].Key ? list[x++] : src[y++];
        while (x < sorted) dst[w++] = list[x++];
        while (y < n) dst[w++] = src[y++];
        for (int i = 0; i < n; i++) list[i] = dst[i];
    }
}

public sealed partial class PhysicsWorld
{
    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
