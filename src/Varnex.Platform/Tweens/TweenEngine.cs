using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>Which clock a tween advances on.</summary>
public enum TweenClock
{
    /// <summary>Each frame, by the frame's (scaled) delta.</summary>
    Frame,

    /// <summary>Each fixed physics step, from inside the scene's physics step.</summary>
    Physics,
}

/// <summary>
/// The scene's tweens. Tweens and sequences come from pools made up front and grow beyond them when needed; a
/// finished tween goes back to its pool, so a running game allocates nothing for them. A tween made during an
/// update is advanced from the next update on. A new tween on a property does not stop older ones: kill them first.
/// Transform tweens are bound to their transform's object and are dropped when it is disabled or destroyed.
/// </summary>
public sealed partial class TweenEngine
{
    public const int TweenPoolSize = 1500;
    public const int SequencePoolSize = 60;

    private readonly Scene _scene;
    private readonly TweenList _incoming = new(256);
    private readonly TweenList _frame = new(TweenPoolSize);
    private readonly TweenList _physics = new(64);
    private readonly Dictionary<SceneObject, int> _bound = new(ReferenceEqualityComparer.Instance);
    private Tween[] _tweenPool;
    private int _tweenFree;
    private Sequence[] _sequencePool;
    private int _sequenceFree;

    /// <summary>
    /// Multiplies every jump's power: a scene whose objects are life-sized (a metre-high table) lowers its arcs so
    /// that a hand-over reads as a short hop instead of a throw over the roof.
    /// </summary>
    public float JumpHeightScale { get; set; } = 1f;

    internal TweenEngine(Scene scene)
    {
        _scene = scene;
        _tweenPool = new Tween[TweenPoolSize];
        for (int i = 0; i < TweenPoolSize; i++) _tweenPool[i] = new Tween(this);
        _tweenFree = TweenPoolSize;
        _sequencePool = new Sequence[SequencePoolSize];
        for (int i = 0; i < SequencePoolSize; i++) _sequencePool[i] = new Sequence(this);
        _sequenceFree = SequencePoolSize;
    }

    internal Scene Scene => _scene;

    /// <summary>Tweens and sequences running by themselves (tweens inside a sequence count as part of it).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Tweens and sequences waiting in the pools.</summary>
    public int PooledTweens => _tweenFree;

    public int PooledSequences => _sequenceFree;

    // ---- transform tweens ----

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.Move, t, duration, b: to);

    public Tween LocalMove(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.LocalMove, t, duration, b: to);

    /// <summary>Moves by a world offset from wherever the object is when the tween starts.</summary>
    public Tween MoveBy(Transform t, Vector3 delta, float duration) => OnTransform(TweenKind.MoveBy, t, duration, c: delta);

    /// <summary>
    /// Jumps to a world position: X and Z (and the base height) follow the ease, the height rises by
    /// <paramref name="power"/> at the middle of each of <paramref name="jumps"/> equal arcs.
    /// </summary>
    public Tween Jump(Transform t, Vector3 to, float power, int jumps, float duration, bool snapping = false) =>
        MakeJump(TweenKind.Jump, t, to, power, jumps, duration, snapping);

    public Tween LocalJump(Transform t, Vector3 to, float power, int jumps, float duration, bool snapping = false) =>
        MakeJump(TweenKind.LocalJump, t, to, power, jumps, duration, snapping);

    /// <summary>Rotates in world space to Euler angles (or by them, for the additive modes).</summary>
    public Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        Tween tw = OnTransform(TweenKind.Rotate, t, duration, c: euler);
        tw.Mode = mode;
        return tw;
    }

    public Tween LocalRotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        Tween tw = OnTransform(TweenKind.LocalRotate, t, duration, c: euler);
        tw.Mode = mode;
        return tw;
    }

    public Tween RotateQuaternion(Transform t, Quaternion to, float duration)
    {
        Tween tw = OnTransform(TweenKind.RotateQuaternion, t, duration);
        tw.QB = Quaternion.Normalize(to);
        return tw;
    }

    public Tween LocalRotateQuaternion(Transform t, Quaternion to, float duration)
    {
        Tween tw = OnTransform(TweenKind.LocalRotateQuaternion, t, duration);
        tw.QB = Quaternion.Normalize(to);
        return tw;
    }

    /// <summary>Turns to face a world point (as seen from where the object is when the tween starts).</summary>
    public Tween LookAt(Transform t, Vector3 worldPoint, float duration) => OnTransform(TweenKind.LookAt, t, duration, c: worldPoint);

    /// <summary>Scales the local scale.</summary>
    public Tween Scale(Transform t, Vector3 to, float duration) => OnTransform(TweenKind.Scale, t, duration, b: to);

    public Tween Scale(Transform t, float to, float duration) => OnTransform(TweenKind.Scale, t, duration, b: new Vector3(to));

    /// <summary>Knocks the local position towards <paramref name="punch"/> and lets it swing back to where it was.</summary>
    public Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        MakePunch(TweenKind.PunchPosition, t, punch, duration, vibrato, elasticity);

    public Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        MakePunch(TweenKind.PunchScale, t, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local scale randomly (seeded from the scene's random numbers), back to the start at the end.</summary>
    public Tween ShakeScale(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        MakeShake(TweenKind.ShakeScale, t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public Tween ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        MakeShake(TweenKind.ShakeScale, t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position randomly (seeded from the scene's random numbers), back to the start at the end.</summary>
    public Tween ShakePosition(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        MakeShake(TweenKind.ShakePosition, t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public Tween ShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        MakeShake(TweenKind.ShakePosition, t, duration, strength, vibrato, randomness, fadeOut);

    // ---- value tweens, delayed calls, sequences ----

    /// <summary>A tween of a plain value, handed to <paramref name="onValue"/> each update.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        Tween tw = Spawn(TweenKind.Float, duration);
        tw.FromValue = from;
        tw.ToValue = to;
        tw.Callback = onValue;
        return tw;
    }

    /// <summary>Like <see cref="Float"/>, rounded to the nearest integer.</summary>
    public Tween Int(int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        Tween tw = Spawn(TweenKind.Int, duration);
        tw.FromValue = from;
        tw.ToValue = to;
        tw.Callback = onValue;
        return tw;
    }

    /// <summary>Calls <paramref name="callback"/> after some seconds, by default of real time (the time scale does not stop it).</summary>
    public Tween Delay(float seconds, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tween tw = Spawn(TweenKind.Delay, seconds);
        tw.Callback = callback;
        tw.IgnoreTimeScale = ignoreTimeScale;
        return tw;
    }

    public Sequence Sequence()
    {
        Sequence s = _sequenceFree > 0 ? _sequencePool[--_sequenceFree] : new Sequence(this);
        s.Init(TweenKind.Sequence, 0f);
        Stamp(s);
        _incoming.Add(s);
        ActiveCount++;
        return s;
    }

    // ---- by target ----

    /// <summary>Kills every tween bound to the object; tweens inside a sequence just stop writing to it.</summary>
    public void KillAll(SceneObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        DropTarget(target, complete);
    }

    public void KillAll(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        DropTarget(target.SceneObject, complete);
    }

    public bool IsTweening(SceneObject target) => _bound.ContainsKey(target);

    /// <summary>
    /// A subtree was moved by <paramref name="delta"/> at once (a floor parked far away or brought back): the world
    /// moves and jumps under way on objects inside it shift their ends with it, so they land where they were heading
    /// inside the subtree instead of where that place used to be.
    /// </summary>
    public void CarryAlong(Transform root, Vector3 delta)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (delta == Vector3.Zero) return;
        CarryAlong(_frame, root, delta);
        CarryAlong(_physics, root, delta);
        CarryAlong(_incoming, root, delta);
    }

    private static void CarryAlong(TweenList list, Transform root, Vector3 delta)
    {
        TweenSlot[] items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            if (items[i].Tween is not { Alive: true, Transform: { } t } tween || !t.IsChildOf(root)) continue;
            switch (tween.Kind)
            {
                case TweenKind.Move:
                case TweenKind.Jump:
                    // Not started yet: its start is taken from where the object will be then.
                    if (tween.Started) tween.A += delta;
                    tween.B += delta;
                    break;
                case TweenKind.MoveBy:
                    if (tween.Started)
                    {
                        tween.A += delta;
                        tween.B += delta;
                    }
                    break;
            }
        }
    }

    // ---- the scene's hooks ----

    internal void Update(TweenClock clock, float deltaTime, float unscaledDeltaTime)
    {
        if (_incoming.Count > 0) Drain();
        TweenList list = clock == TweenClock.Physics ? _physics : _frame;
        int n = list.Count;
        // Nothing joins this list during the pass (new tweens wait in _incoming), so the array stays put.
        TweenSlot[] items = list.Items;
        for (int i = 0; i < n; i++)
        {
            Tween? t = items[i].Tween;
            if (t is null) continue;
            try
            {
                t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception ex)
            {
                // A custom ease or a broken target: drop that tween, the rest go on.
                Report(ex);
                if (items[i].Tween == t) Release(t);
            }
        }
        list.Compact();
        // With the time scale at 0 no physics step runs; close its holes here so the list cannot creep.
        if (clock == TweenClock.Frame && _physics.Holes > 0) _physics.Compact();
    }

    /// <summary>Drops the tweens bound to an object that was disabled or destroyed.</summary>
    internal void OnObjectDeactivated(SceneObject obj) => DropTarget(obj, false);

    // ---- plumbing for tweens and sequences ----

    internal void Report(Exception ex) => _scene.ReportException(null, "tween", ex);

    internal void Reschedule(Tween t)
    {
        if (t.List is null || t.List == _incoming) return;
        t.List.Remove(t);
        _incoming.Add(t);
    }

    internal void Rebind(Tween t, SceneObject? target)
    {
        if (t.Target == target && !t.Lost) return;
        if (t.Target is not null && !t.Lost) Unbind(t.Target);
        t.Target = target;
        t.Lost = false;
        if (target is not null) Bind(target);
    }

    internal void Unbind(SceneObject obj)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(_bound, obj);
        if (Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) _bound.Remove(obj);
    }

    /// <summary>Takes a tween out of the running lists into a sequence.</summary>
    internal void Nest(Tween t, Sequence parent)
    {
        if (t.List is not null)
        {
            t.List.Remove(t);
            ActiveCount--;
        }
        t.Parent = parent;
    }

    internal Tween SpawnCallback(Action callback)
    {
        Tween t = TakeTween();
        t.Init(TweenKind.Callback, 0f);
        t.Callback = callback;
        return t;
    }

    /// <summary>Ends a tween: out of its list, unbound, OnKill called, back to the pool. Handles to it go stale at once.</summary>
    internal void Release(Tween t)
    {
        if (!t.Alive) return;
        t.Alive = false;
        t.Version++;
        if (t.List is not null)
        {
            t.List.Remove(t);
            ActiveCount--;
        }
        if (t.Target is not null && !t.Lost) Unbind(t.Target);
        Action? onKill = t.KillCallback;
        if (t is Sequence s) s.ReleaseChildren();
        if (onKill is not null)
        {
            try
            {
                onKill();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
        t.Reset();
        if (t is Sequence seq)
        {
            if (_sequenceFree == _sequencePool.Length) Array.Resize(ref _sequencePool, _sequencePool.Length * 2);
            _sequencePool[_sequenceFree++] = seq;
        }
        else
        {
            if (_tweenFree == _tweenPool.Length) Array.Resize(ref _tweenPool, _tweenPool.Length * 2);
            _tweenPool[_tweenFree++] = t;
        }
    }

    private Tween TakeTween() => _tweenFree > 0 ? _tweenPool[--_tweenFree] : new Tween(this);

    private Tween Spawn(TweenKind kind, float duration)
    {
        Tween t = TakeTween();
        t.Init(kind, duration);
        Stamp(t);
        _incoming.Add(t);
        ActiveCount++;
        return t;
    }

    private Tween OnTransform(TweenKind kind, Transform t, float duration, Vector3 b = default, Vector3 c = default)
    {
        ArgumentNullException.ThrowIfNull(t);
        Tween tw = Spawn(kind, duration);
        tw.Transform = t;
        tw.B = b;
        tw.C = c;
        tw.Target = t.SceneObject;
        Bind(t.SceneObject);
        return tw;
    }

    private Tween MakeJump(TweenKind kind, Transform t, Vector3 to, float power, int jumps, float duration, bool snapping)
    {
        Tween tw = OnTransform(kind, t, duration, b: to);
        tw.Power = power * JumpHeightScale;
        tw.Count = Math.Max(1, jumps);
        tw.Flag = snapping;
        return tw;
    }

    private Tween MakePunch(TweenKind kind, Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Tween tw = OnTransform(kind, t, duration, c: punch);
        tw.Count = Math.Max(1, vibrato);
        tw.Param = MathX.Clamp01(elasticity);
        return tw;
    }

    private Tween MakeShake(TweenKind kind, Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        Tween tw = OnTransform(kind, t, duration, c: strength);
        // About vibrato points per second, at least two so there is a shake at all.
        tw.Count = Math.Max(2, (int)(Math.Max(0, vibrato) * duration));
        tw.Param = Math.Clamp(randomness, 0f, 180f);
        tw.Flag = fadeOut;
        tw.Seed = _scene.Random.NextUInt() | 1u;
        return tw;
    }

    private void Bind(SceneObject obj)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_bound, obj, out _);
        count++;
    }

    private void Drain()
    {
        TweenSlot[] items = _incoming.Items;
        int n = _incoming.Count;
        for (int i = 0; i < n; i++)
        {
            Tween? t = items[i].Tween;
            if (t is null) continue;
            items[i].Tween = null;
            double catchUp = t.Stamped ? Place(t) : 0;
            (t.Clock == TweenClock.Physics ? _physics : _frame).Add(t);
            if (catchUp > 0) _catchUps.Add(new CatchUpItem(t, t.Version, catchUp));
        }
        _incoming.Count = 0;
        _incoming.Holes = 0;
        if (_catchUps.Count > 0) RunCatchUps();
    }

    private void DropTarget(SceneObject obj, bool complete)
    {
        if (!_bound.ContainsKey(obj)) return;
        DropIn(_incoming, obj, complete);
        DropIn(_frame, obj, complete);
        DropIn(_physics, obj, complete);
    }

    private void DropIn(TweenList list, SceneObject obj, bool complete)
    {
        // Tweens started by completion callbacks land beyond n and are left alone.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            Tween? t = list.Items[i].Tween;
            if (t is null) continue;
            if (t.Target == obj && !t.Lost)
            {
                if (complete) t.Complete();
                else Release(t);
            }
            else if (t is Sequence s) s.MuteTarget(obj);
        }
    }
}

/// <summary>A list of running tweens; removal leaves a hole that the end of the update pass closes.</summary>
internal sealed class TweenList
{
    // Slots rather than a Tween[]: Tween has a subclass, so each store into a plain array would be type-checked.
    internal TweenSlot[] Items;
    internal int Count;
    internal int Holes;

    internal TweenList(int capacity) => Items = new TweenSlot[capacity];

    internal void Add(Tween t)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        t.List = this;
        t.Slot = Count;
        Items[Count++].Tween = t;
    }

    internal void Remove(Tween t)
    {
        Items[t.Slot].Tween = null;
        t.List = null;
        t.Slot = -1;
        Holes++;
    }

    internal void Compact()
    {
        if (Holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            Tween? t = Items[r].Tween;
            if (t is null) continue;
            if (w != r)
            {
                Items[w].Tween = t;
                t.Slot = w;
            }
            w++;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        Holes = 0;
    }
}

internal struct TweenSlot
{
    internal Tween? Tween;
}
