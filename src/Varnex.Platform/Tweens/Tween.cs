using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

internal enum TweenKind : byte
{
    None,
    Float,
    Int,
    Delay,
    Callback,
    Move,
    LocalMove,
    MoveBy,
    Jump,
    LocalJump,
    Rotate,
    LocalRotate,
    RotateQuaternion,
    LocalRotateQuaternion,
    LookAt,
    Scale,
    PunchPosition,
    PunchScale,
    ShakePosition,
    ShakeScale,
    Sequence,
}

/// <summary>
/// One running tween, made by <see cref="TweenEngine"/>. Tweens are pooled: once a tween has completed or was
/// killed its object serves a later tween, so keep a <see cref="TweenHandle"/> rather than the tween across frames.
/// Start values are read when the tween starts (after its delay), so a delayed move starts from wherever the object is then.
/// </summary>
public class Tween
{
    internal const double TimeEpsilon = 1e-5;

    private readonly TweenEngine _engine;

    // Timing and the value callback come first: the per-frame pass reads little else for a value tween.
    internal object? Callback;
    internal TweenList? List;
    internal int Slot = -1;
    internal int Version;
    internal double Position;
    internal double DelayElapsed;
    internal float DurationValue;
    internal double InverseDuration;
    internal float DelayValue;
    internal int Loops = 1;
    internal int LoopsDone;
    internal float FromValue;
    internal float ToValue;
    internal TweenKind Kind;
    internal Ease EaseValue = Ease.OutQuad;
    internal LoopType LoopKind;
    internal TweenClock Clock;
    internal bool IgnoreTimeScale;
    // Made in a long frame that keeps a finer step's timing: when and where in the tick (see TweenEngine.Place).
    internal bool Stamped;
    // Its start put off in a long frame is due now (see StartDeferred).
    private bool _startsNow;
    internal TimingPhase BornPhase;
    internal double Born;
    internal bool Alive;
    internal bool Paused;
    internal bool Started;
    internal bool Lost;

    private Func<float, float>? _curve;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    // Nested in a sequence: where it starts there and how long it spans (delay and loops included).
    internal Sequence? Parent;
    internal double StartTime;
    internal double Span;

    internal SceneObject? Target;
    internal Transform? Transform;
    internal Vector3 A;
    internal Vector3 B;
    internal Vector3 C;
    internal Quaternion QA;
    internal Quaternion QB;
    internal float Power;
    internal float Param;
    internal int Count;
    internal bool Flag;
    internal RotateMode Mode;
    internal uint Seed;

    // Shake walk: the segment in use and the state to generate the next point.
    private uint _rng;
    private int _shakeIndex = -1;
    private Vector3 _shakeDir;
    private Vector3 _shakeP0;
    private Vector3 _shakeP1;

    internal Tween(TweenEngine engine) => _engine = engine;

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => Alive;

    /// <summary>Active and not paused (waiting out a start delay counts as playing).</summary>
    public bool IsPlaying => Alive && !Paused;

    /// <summary>Length of one loop in seconds (for a sequence, its whole timeline).</summary>
    public float Duration => DurationValue;

    /// <summary>Seconds played since the start delay ended, loops included.</summary>
    public float Elapsed => (float)((LoopsDone * (double)DurationValue) + Position);

    public int CompletedLoops => LoopsDone;

    /// <summary>The object this tween is bound to, if any.</summary>
    public SceneObject? BoundTarget => Target;

    public Tween SetEase(Ease e)
    {
        if (Alive)
        {
            EaseValue = e;
            _curve = null;
        }
        return this;
    }

    /// <summary>A custom curve: progress 0..1 in, eased progress out.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Alive) _curve = curve;
        return this;
    }

    /// <summary>Seconds to wait before starting; only effective before the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Alive && !Started) DelayValue = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Number of loops; -1 loops forever (and never completes by itself).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!Alive) return this;
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopKind = type;
        return this;
    }

    public Tween SetClock(TweenClock clock)
    {
        if (Alive && Parent is null && clock != Clock)
        {
            Clock = clock;
            _engine.Reschedule(this);
        }
        return this;
    }

    /// <summary>Advance by real time, unaffected by the scene's time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Alive) IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Binds the tween to an object: it is dropped (killed, no completion) when that object is disabled or destroyed.</summary>
    public Tween SetTarget(SceneObject target)
    {
        if (Alive) _engine.Rebind(this, target);
        return this;
    }

    /// <summary>Called once, when the start delay is over.</summary>
    public Tween OnStart(Action a)
    {
        if (Alive) _onStart = a;
        return this;
    }

    /// <summary>Called after each update's new value is applied.</summary>
    public Tween OnUpdate(Action a)
    {
        if (Alive) _onUpdate = a;
        return this;
    }

    public Tween OnComplete(Action a)
    {
        if (Alive) _onComplete = a;
        return this;
    }

    /// <summary>Called when the tween goes away, killed or completed.</summary>
    public Tween OnKill(Action a)
    {
        if (Alive) _onKill = a;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end first. No-op inside a sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (!Alive || Parent is not null) return;
        if (complete) Complete();
        else _engine.Release(this);
    }

    /// <summary>Jumps to the end of the last loop, calls the completion callback and goes away. No-op inside a sequence.</summary>
    public void Complete()
    {
        if (!Alive || Parent is not null) return;
        int v = Version;
        if (!Started)
        {
            Begin();
            if (Version != v) return;
        }
        Finish(Loops < 0 ? LoopsDone : Loops - 1);
    }

    public void Pause()
    {
        if (Alive) Paused = true;
    }

    public void Play()
    {
        if (Alive) Paused = false;
    }

    internal Action? KillCallback => _onKill;

    internal void Init(TweenKind kind, float duration)
    {
        Alive = true;
        Kind = kind;
        SetLength(duration);
        EaseValue = kind == TweenKind.Sequence ? Ease.Linear : Ease.OutQuad;
    }

    internal void SetLength(float duration)
    {
        DurationValue = duration > 0f ? duration : 0f;
        InverseDuration = duration > 0f ? 1.0 / duration : 0;
    }

    internal void Reset()
    {
        Callback = null;
        List = null;
        Slot = -1;
        Position = 0;
        DelayElapsed = 0;
        DurationValue = 0f;
        InverseDuration = 0;
        DelayValue = 0f;
        Loops = 1;
        LoopsDone = 0;
        FromValue = 0f;
        ToValue = 0f;
        Kind = TweenKind.None;
        EaseValue = Ease.OutQuad;
        LoopKind = LoopType.Restart;
        Clock = TweenClock.Frame;
        IgnoreTimeScale = false;
        Stamped = false;
        Alive = false;
        Paused = false;
        Started = false;
        Lost = false;
        _curve = null;
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        _onKill = null;
        Parent = null;
        StartTime = 0;
        Span = 0;
        Target = null;
        Transform = null;
        A = B = C = default;
        QA = QB = Quaternion.Identity;
        Power = Param = 0f;
        Count = 0;
        Flag = false;
        Mode = RotateMode.Fast;
        Seed = _rng = 0;
        _shakeIndex = -1;
    }

    /// <summary>One step of a tween that runs by itself (not inside a sequence).</summary>
    internal void Advance(double dt)
    {
        if (Paused) return;
        int v = Version;
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed + TimeEpsilon < DelayValue) return;
            dt = Math.Max(0.0, DelayElapsed - DelayValue);
            // In a long frame a start that calls back waits for its moment, as an end does.
            if (_onStart is not null && !_startsNow && _engine.DeferStart(this, dt)) return;
            Begin();
            if (Version != v) return;
        }
        double pos = Position + dt;
        double dur = DurationValue;
        while (pos >= dur - TimeEpsilon)
        {
            if (Loops >= 0 && LoopsDone + 1 >= Loops)
            {
                double seen = _engine.SeenAtEnd(this, pos - dur);
                if (double.IsNaN(seen)) Finish(LoopsDone);
                else
                {
                    _engine.Defer(this, seen);
                    // Until its end it shows what a run at the finer step shows the fine frame before: what is read
                    // at the moment it ends (a wait as long as it, say) reads that.
                    double before = _engine.PositionBeforeEnd(seen, pos - dur, dur);
                    if (Kind != TweenKind.Sequence && before > Position)
                    {
                        Position = before;
                        ApplyAt(LoopsDone, before);
                    }
                }
                return;
            }
            if (dur <= 0)
            {
                // Endless loops of nothing: sit at the end.
                Position = 0;
                ApplyAt(LoopsDone, 0);
                if (Version == v) InvokeSafe(_onUpdate);
                return;
            }
            if (Kind == TweenKind.Sequence)
            {
                // Finish this pass through the timeline before the next begins, so nothing in it is skipped.
                ApplyAt(LoopsDone, dur);
                if (Version != v) return;
                if (LoopKind != LoopType.Yoyo) ((Sequence)this).Rewind();
                if (Version != v) return;
            }
            LoopsDone++;
            pos -= dur;
            if (pos < 0) pos = 0;
        }
        Position = pos;
        if (Kind == TweenKind.Float && _curve is null && LoopKind == LoopType.Restart)
        {
            // The common value tween, kept short: it is most of what a busy frame runs.
            float e = Easing.Evaluate(EaseValue, (float)(pos * InverseDuration));
            InvokeSafe(Unsafe.As<Action<float>>(Callback!), (FromValue * (1f - e)) + (ToValue * e));
        }
        // A delayed call has no value to apply until it ends (a custom curve is still run, as it could do anything).
        else if (Kind != TweenKind.Delay || _curve is not null) ApplyAt(LoopsDone, pos);
        if (Version != v) return;
        if (_onUpdate is not null) InvokeSafe(_onUpdate);
    }

    /// <summary>Moves a tween nested in a sequence to <paramref name="local"/> seconds of its span.</summary>
    internal void NestedGoto(double local, double prevLocal)
    {
        if (Lost || local == prevLocal) return;
        bool forward = local > prevLocal;
        if (Kind == TweenKind.Callback)
        {
            if (forward && prevLocal < 0 && local >= 0) InvokeSafe(Callback as Action);
            return;
        }
        int v = Version;
        double inner = local - DelayValue;
        if (!Started)
        {
            if (!forward || inner < -TimeEpsilon) return;
            Begin();
            if (Version != v || Lost) return;
        }
        if (inner < 0) inner = 0;
        int lastLoop = Math.Max(1, Loops) - 1;
        bool done = local >= Span - TimeEpsilon;
        int loop;
        double pos;
        if (done || DurationValue <= 0f)
        {
            loop = lastLoop;
            pos = DurationValue;
        }
        else
        {
            loop = (int)(inner / DurationValue);
            if (loop > lastLoop)
            {
                loop = lastLoop;
                pos = DurationValue;
            }
            else pos = inner - (loop * (double)DurationValue);
        }
        LoopsDone = done ? lastLoop + 1 : loop;
        Position = pos;
        ApplyAt(loop, pos);
        if (Version != v) return;
        InvokeSafe(_onUpdate);
        if (Version != v || !forward || !done || prevLocal >= Span - TimeEpsilon) return;
        if (Kind == TweenKind.Delay) InvokeSafe(Callback as Action);
        if (Version != v) return;
        InvokeSafe(_onComplete);
    }

    /// <summary>Time one nested run takes: delay plus its loops (an endless tween counts once).</summary>
    internal double ComputeSpan() => DelayValue + (DurationValue * (double)Math.Max(1, Loops));

    internal void Mute()
    {
        if (Lost) return;
        Lost = true;
        if (Target is not null) _engine.Unbind(Target);
    }

    internal void ReportException(Exception ex) => _engine.Report(ex);

    private void Begin()
    {
        Started = true;
        Capture();
        if (!Alive || Lost) return;
        InvokeSafe(_onStart);
    }

    // A start put off in a long frame (see Advance): it starts at the fine frame <paramref name="seen"/>, its callbacks
    // reading that moment as the time, and moves on to the frame's end (its delay already counted the whole frame).
    internal void StartDeferred(double seen)
    {
        FrameTiming timing = _engine.Scene.Time.Timing;
        double before = timing.SeenAt;
        timing.SeenAt = seen;
        _startsNow = true;
        Advance(0);
        _startsNow = false;
        timing.SeenAt = before;
    }

    // Ends at an earlier fine frame of a long frame, its callbacks reading that moment as the time.
    internal void EndDeferred(double seen)
    {
        FrameTiming timing = _engine.Scene.Time.Timing;
        double before = timing.SeenAt;
        timing.SeenAt = seen;
        Finish(LoopsDone);
        timing.SeenAt = before;
    }

    private void Finish(int lastLoop)
    {
        int v = Version;
        LoopsDone = lastLoop;
        Position = DurationValue;
        ApplyAt(lastLoop, DurationValue);
        if (Version != v) return;
        LoopsDone = lastLoop + 1;
        InvokeSafe(_onUpdate);
        if (Version != v) return;
        if (Kind == TweenKind.Delay) InvokeSafe(Callback as Action);
        if (Version != v) return;
        InvokeSafe(_onComplete);
        if (Version != v) return;
        _engine.Release(this);
    }

    private void InvokeSafe(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception ex)
        {
            _engine.Report(ex);
        }
    }

    private void InvokeSafe(Action<float> a, float value)
    {
        try
        {
            a(value);
        }
        catch (Exception ex)
        {
            _engine.Report(ex);
        }
    }

    private void InvokeSafe(Action<int> a, int value)
    {
        try
        {
            a(value);
        }
        catch (Exception ex)
        {
            _engine.Report(ex);
        }
    }

    /// <summary>The target went away under us: a tween of its own is dropped, one in a sequence just stops writing.</summary>
    private void LoseTarget()
    {
        if (Parent is null) _engine.Release(this);
        else Mute();
    }

    private bool TransformGone()
    {
        if (Transform is null || Transform.SceneObject.IsDestroyed)
        {
            LoseTarget();
            return true;
        }
        return false;
    }

    private void Capture()
    {
        switch (Kind)
        {
            case TweenKind.Sequence:
                ((Sequence)this).ResetPlayhead();
                return;
            case TweenKind.Float:
            case TweenKind.Int:
            case TweenKind.Delay:
            case TweenKind.Callback:
                return;
        }
        if (TransformGone()) return;
        Transform t = Transform!;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                A = t.Position;
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                A = t.LocalPosition;
                break;
            case TweenKind.MoveBy:
                A = t.Position;
                B = A + C;
                break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                QA = Kind == TweenKind.Rotate ? t.Rotation : t.LocalRotation;
                if (Mode == RotateMode.Fast) QB = MathX.Euler(C);
                else if (Mode == RotateMode.FastBeyond360)
                {
                    A = Kind == TweenKind.Rotate ? t.EulerAngles : t.LocalEulerAngles;
                    B = C;
                }
                break;
            case TweenKind.RotateQuaternion:
                QA = t.Rotation;
                break;
            case TweenKind.LocalRotateQuaternion:
                QA = t.LocalRotation;
                break;
            case TweenKind.LookAt:
                QA = t.Rotation;
                Vector3 dir = C - t.Position;
                QB = dir.LengthSquared() > 1e-12f ? MathX.LookRotation(dir) : QA;
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                A = t.LocalScale;
                break;
        }
    }

    internal void ApplyAt(int loop, double pos)
    {
        double dur = DurationValue;
        // The end is taken as exactly 1 so a finished tween lands exactly on its target.
        float raw = pos >= dur ? 1f : pos <= 0 ? 0f : (float)(pos * InverseDuration);
        if (raw > 1f) raw = 1f;
        float r = LoopKind == LoopType.Yoyo && (loop & 1) != 0 ? 1f - raw : raw;
        float e = _curve is null ? Easing.Evaluate(EaseValue, r) : (r >= 1f ? 1f : r <= 0f ? 0f : _curve(r));
        if (Kind == TweenKind.Sequence)
        {
            ((Sequence)this).MoveTo(e * dur);
            return;
        }
        ApplyValue(r, e, LoopKind == LoopType.Incremental ? loop : 0);
    }

    private void ApplyValue(float r, float e, int loop)
    {
        switch (Kind)
        {
            case TweenKind.Float:
            {
                float from = FromValue, to = ToValue;
                if (loop != 0)
                {
                    float d = (to - from) * loop;
                    from += d;
                    to += d;
                }
                InvokeSafe((Action<float>)Callback!, Lerp(from, to, e));
                return;
            }
            case TweenKind.Int:
            {
                float from = FromValue, to = ToValue;
                if (loop != 0)
                {
                    float d = (to - from) * loop;
                    from += d;
                    to += d;
                }
                InvokeSafe((Action<int>)Callback!, (int)MathF.Round(Lerp(from, to, e), MidpointRounding.AwayFromZero));
                return;
            }
            case TweenKind.Delay:
            case TweenKind.Callback:
            case TweenKind.None:
                return;
        }
        if (TransformGone()) return;
        Transform t = Transform!;
        Vector3 offset = loop != 0 ? (B - A) * loop : default;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveBy:
                t.Position = Lerp(A + offset, B + offset, e);
                break;
            case TweenKind.LocalMove:
                t.LocalPosition = Lerp(A + offset, B + offset, e);
                break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                Vector3 p = Lerp(A, B, e);
                int jumps = Math.Max(1, Count);
                float s = r * jumps;
                int k = Math.Min((int)s, jumps - 1);
                float u = s - k;
                p.Y += Power * 4f * u * (1f - u);
                if (Flag) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
                if (Kind == TweenKind.Jump) t.Position = p;
                else t.LocalPosition = p;
                break;
            }
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
            {
                Quaternion q = Mode switch
                {
                    RotateMode.FastBeyond360 => MathX.Euler(Lerp(A + offset, B + offset, e)),
                    RotateMode.LocalAxisAdd => QA * MathX.Euler(C * (e + loop)),
                    RotateMode.WorldAxisAdd => MathX.Euler(C * (e + loop)) * QA,
                    _ => Slerp(QA, QB, e),
                };
                if (Kind == TweenKind.Rotate) t.Rotation = q;
                else t.LocalRotation = q;
                break;
            }
            case TweenKind.RotateQuaternion:
            case TweenKind.LookAt:
                t.Rotation = Slerp(QA, QB, e);
                break;
            case TweenKind.LocalRotateQuaternion:
                t.LocalRotation = Slerp(QA, QB, e);
                break;
            case TweenKind.Scale:
                t.LocalScale = Lerp(A + offset, B + offset, e);
                break;
            case TweenKind.PunchPosition:
                t.LocalPosition = A + PunchOffset(e);
                break;
            case TweenKind.PunchScale:
                t.LocalScale = A + PunchOffset(e);
                break;
            case TweenKind.ShakePosition:
                t.LocalPosition = A + ShakeOffset(e);
                break;
            case TweenKind.ShakeScale:
                t.LocalScale = A + ShakeOffset(e);
                break;
        }
    }

    /// <summary>Half-waves towards the punch and back, shrinking linearly to nothing; elasticity scales the swings back.</summary>
    private Vector3 PunchOffset(float e)
    {
        float t = MathX.Clamp01(e);
        if (t >= 1f) return Vector3.Zero;
        float s = MathF.Sin(t * Math.Max(1, Count) * MathF.PI);
        if (s < 0f) s *= Param;
        return C * (s * (1f - t));
    }

    /// <summary>
    /// A walk through random points (Count segments), each pointing roughly away from the last, back to zero at the end.
    /// Points come from the tween's own seed, so the same seed gives the same shake.
    /// </summary>
    private Vector3 ShakeOffset(float e)
    {
        float t = MathX.Clamp01(e);
        int n = Math.Max(2, Count);
        if (t >= 1f) return Vector3.Zero;
        float s = t * n;
        int k = Math.Min((int)s, n - 1);
        if (k < _shakeIndex || _shakeIndex < 0)
        {
            _rng = Seed;
            _shakeIndex = 0;
            _shakeDir = default;
            _shakeP0 = Vector3.Zero;
            _shakeP1 = ShakePoint(1, n);
        }
        while (_shakeIndex < k)
        {
            _shakeIndex++;
            _shakeP0 = _shakeP1;
            _shakeP1 = ShakePoint(_shakeIndex + 1, n);
        }
        return Lerp(_shakeP0, _shakeP1, s - k);
    }

    private Vector3 ShakePoint(int i, int n)
    {
        if (i >= n) return Vector3.Zero;
        Vector3 dir;
        if (i == 1)
        {
            float yaw = NextRandom() * 360f;
            float pitch = (NextRandom() * 180f) - 90f;
            dir = Vector3.Transform(MathX.Forward, MathX.Euler(pitch, yaw, 0f));
        }
        else
        {
            float spread = Param;
            float pitch = ((NextRandom() * 2f) - 1f) * spread;
            float yaw = ((NextRandom() * 2f) - 1f) * spread;
            dir = Vector3.Transform(-_shakeDir, MathX.Euler(pitch, yaw, 0f));
        }
        _shakeDir = dir;
        float fade = Flag ? (n - i) / (float)n : 1f;
        return MathX.Multiply(dir, C) * fade;
    }

    private float NextRandom()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) / 16777216f;
    }

    // Written so both ends are exact: t = 1 gives b to the last bit.
    private static float Lerp(float a, float b, float t) => (a * (1f - t)) + (b * t);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => (a * (1f - t)) + (b * t);

    private static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        t == 1f ? b : t == 0f ? a : Quaternion.Slerp(a, b, t);
}

/// <summary>
/// A tween reference that is safe to keep across frames: it remembers which use of the pooled tween it saw, and
/// does nothing once that tween has gone (even if its object already serves another tween).
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    public TweenHandle(Tween? tween)
    {
        _tween = tween;
        _version = tween?.Version ?? 0;
    }

    public bool IsActive => _tween is not null && _tween.Version == _version && _tween.Alive;

    public bool IsPlaying => IsActive && !_tween!.Paused;

    public void Kill(bool complete = false)
    {
        if (IsActive) _tween!.Kill(complete);
    }

    public void Complete()
    {
        if (IsActive) _tween!.Complete();
    }

    public void Pause()
    {
        if (IsActive) _tween!.Pause();
    }

    public void Play()
    {
        if (IsActive) _tween!.Play();
    }

    public static implicit operator TweenHandle(Tween? t) => new(t);
}
