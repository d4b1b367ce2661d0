namespace Varnex.Platform;

internal enum WaitKind : byte
{
    NextFrame,
    Seconds,
    SecondsUnscaled,
    PhysicsStep,
    EndOfFrame,
    Until,
    Routine,
}

/// <summary>What a timed routine waits for before it goes on. A struct, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float duration = 0f, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>The next frame's routine pass.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);

    /// <summary>Game seconds: honours the time scale. Always at least until the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Real seconds: ignores the time scale.</summary>
    public static Wait SecondsUnscaled(float seconds) => new(WaitKind.SecondsUnscaled, seconds);

    /// <summary>Right after the next fixed physics step.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep);

    /// <summary>The end of this frame, after every after-frame callback.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Checked once each frame until it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Until another routine has finished or was stopped.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, other: routine);
}

/// <summary>Handle of a timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> iterator)
    {
        Owner = owner;
        Iterator = iterator;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Iterator { get; }

    // Made ready for another run of the same reusable routine.
    internal void Rewind()
    {
        Current = default;
        ResumeAt = 0;
        ReadyAt = 0;
        List = null;
        ListSlot = -1;
    }

    internal Wait Current;
    internal double ResumeAt;
    // The time the routine read when it began its wait.
    internal double WaitedAt;
    internal long ReadyAt;
    // Counts the waits begun, so a wait noted earlier in a frame can be told from a later one.
    internal int WaitSerial;
    internal List<Routine?>? List;
    internal int ListSlot = -1;

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>
/// Runs routines in the phases of the tick. A routine runs synchronously up to its first wait when started;
/// stopping keeps the iterator where it is, so starting the same iterator again resumes it after its last wait.
/// </summary>
public sealed class RoutineScheduler
{
    private const double TimeEpsilon = 1e-5;
    private readonly Scene _scene;
    private readonly List<Routine?> _frame = [];
    private readonly List<Routine?> _physics = [];
    private readonly List<Routine?> _endOfFrame = [];
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<Routine> _scratch = [];

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int RunningCount { get; private set; }

    public Routine Start(Component owner, IEnumerator<Wait> iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        if (iterator is ReusableRoutine body) return Start(owner, body);
        return Launch(new Routine(owner, iterator));
    }

    /// <summary>
    /// Starts a new run of <paramref name="body"/> from its first step, reusing its handle, so nothing is allocated.
    /// A run still going is stopped first; a body cannot be started from inside its own step.
    /// </summary>
    public Routine Start(Component owner, ReusableRoutine body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (body.IsStepping) throw new InvalidOperationException("A reusable routine cannot be started again from inside its own step.");
        Routine? handle = body.Handle;
        if (handle is not null && handle.IsRunning) Finish(handle);
        if (handle is null || !ReferenceEquals(handle.Owner, owner))
        {
            handle = new Routine(owner, body);
            body.Handle = handle;
        }
        handle.Rewind();
        body.Begin();
        return Launch(handle);
    }

    /// <summary>
    /// Makes ahead what a first run of <paramref name="body"/> owned by <paramref name="owner"/> needs (its handle, the
    /// owner's list of runs), so starting it in play allocates nothing.
    /// </summary>
    public void Prepare(Component owner, ReusableRoutine body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (body.Handle is null || !ReferenceEquals(body.Handle.Owner, owner)) body.Handle = new Routine(owner, body);
        RunsOf(owner);
    }

    // The owner's list of running routines, made on first need.
    private List<Routine> RunsOf(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out List<Routine>? owned))
        {
            owned = new List<Routine>(4);
            _byOwner[owner] = owned;
        }
        return owned;
    }

    private Routine Launch(Routine routine)
    {
        Component owner = routine.Owner;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _scene.Log.Warning($"Routine could not start: '{owner.Name}' is inactive.");
            return routine;
        }
        routine.IsRunning = true;
        RunningCount++;
        RunsOf(owner).Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsRunning) Finish(routine);
    }

    public void StopAllOf(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out List<Routine>? owned) || owned.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(owned);
        foreach (Routine r in _scratch) Stop(r);
        _scratch.Clear();
    }

    internal void StopAllOfObject(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList) StopAllOf(c);
    }

    internal void ForgetOwner(Component owner)
    {
        StopAllOf(owner);
        _byOwner.Remove(owner);
    }

    internal void RunPhysicsStep() => RunList(_physics);

    internal void RunFrame() => RunList(_frame);

    internal void RunEndOfFrame() => RunList(_endOfFrame);

    /// <summary>The end of a fine frame of a long frame: what waits for the end of the frame goes on, reading <paramref name="moment"/> as the time.</summary>
    internal void RunEndOfFineFrame(double moment)
    {
        if (_endOfFrame.Count == 0) return;
        FrameTiming timing = _scene.Time.Timing;
        int count = _endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            Routine? r = _endOfFrame[i];
            if (r is null) continue;
            Detach(r);
            timing.SeenAt = moment;
            Advance(r);
            timing.SeenAt = double.NaN;
        }
        Compact(_endOfFrame);
    }

    private void RunList(List<Routine?> list)
    {
        // Routines that wait again during this pass land beyond `count` and wait for the next pass.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Routine? r = list[i];
            if (r is null || !Ready(r)) continue;
            Detach(r);
            if (_scene.Time.Timing.On && list != _physics) AdvanceAtFineFrame(r);
            else Advance(r);
        }
        Compact(list);
    }

    // In a long frame that keeps a finer step's timing: the routine goes on at the fine frame its wait would have ended
    // in, and reads that moment as the time while it runs.
    private void AdvanceAtFineFrame(Routine r)
    {
        FrameTiming timing = _scene.Time.Timing;
        timing.SeenAt = MomentOf(r);
        Advance(r);
        timing.SeenAt = double.NaN;
    }

    // The fine frame of the long frame under way that a run at the finer step would end the routine's wait in
    // (NaN for a wait that has no moment of its own: it goes on at the frame's).
    private double MomentOf(Routine r)
    {
        GameTime time = _scene.Time;
        FrameTiming timing = time.Timing;
        double nextFine = timing.FineFrameAtOrAfter(r.WaitedAt + (timing.Grid * 0.5));
        return r.Current.Kind switch
        {
            WaitKind.Seconds => Math.Max(nextFine, timing.FineFrameAtOrAfter(r.ResumeAt - TimeEpsilon)),
            WaitKind.SecondsUnscaled => Math.Max(nextFine,
                timing.FineFrameAtOrAfter(r.ResumeAt - (time.UnscaledFrameTimeExact - time.FrameTimeExact) - TimeEpsilon)),
            WaitKind.NextFrame => nextFine,
            WaitKind.EndOfFrame => timing.FineFrameAtOrAfter(r.WaitedAt - (timing.Grid * 0.5)),
            _ => double.NaN,
        };
    }

    // ---- the frame's routines in a long frame, in the order of their moments ----

    private readonly record struct DueRoutine(double Moment, int Order, Routine Routine, int Serial);

    private static readonly Comparison<DueRoutine> _byMoment = (a, b) => a.Moment != b.Moment ? a.Moment.CompareTo(b.Moment) : a.Order.CompareTo(b.Order);

    // Waiting routines of the frame list that end their wait in the long frame under way, earliest first (by list
    // order at the same moment); _dueNext is the next to run.
    private readonly List<DueRoutine> _due = [];
    private int _dueNext;
    private bool _inFrameDue;

    /// <summary>Notes the frame list's routines whose waits end in this long frame, to be run in the order of their moments.</summary>
    internal void CollectFrameDue()
    {
        _inFrameDue = true;
        _due.Clear();
        _dueNext = 0;
        for (int i = 0; i < _frame.Count; i++)
        {
            Routine? r = _frame[i];
            if (r is null || !EndsInFrame(r)) continue;
            _due.Add(new DueRoutine(MomentOf(r), i, r, r.WaitSerial));
        }
        if (_due.Count > 1) _due.Sort(_byMoment);
    }

    /// <summary>The moment of the next routine to run in this long frame; false when none is left.</summary>
    internal bool PeekFrameDue(out double moment)
    {
        if (_dueNext < _due.Count)
        {
            moment = _due[_dueNext].Moment;
            return true;
        }
        moment = 0;
        return false;
    }

    /// <summary>Runs the next routine due in this long frame at its moment.</summary>
    internal void RunNextFrameDue()
    {
        DueRoutine d = _due[_dueNext++];
        Routine r = d.Routine;
        // Stopped, or started again, since it was noted.
        if (r.WaitSerial != d.Serial || r.List != _frame || r.ListSlot < 0 || !ReferenceEquals(_frame[r.ListSlot], r)) return;
        FrameTiming timing = _scene.Time.Timing;
        Detach(r);
        timing.SeenAt = d.Moment;
        Advance(r);
        timing.SeenAt = double.NaN;
    }

    // A wait on game time (or for the next frame) that a run at the finer step would end within this long frame.
    private bool EndsInFrame(Routine r)
    {
        GameTime time = _scene.Time;
        return r.Current.Kind switch
        {
            WaitKind.Seconds => r.ResumeAt - TimeEpsilon <= time.Timing.End,
            // Real time runs beside game time, one clock ahead of the other by what the time scale held back.
            WaitKind.SecondsUnscaled => r.ResumeAt - (time.UnscaledFrameTimeExact - time.FrameTimeExact) - TimeEpsilon <= time.Timing.End,
            WaitKind.NextFrame => true,
            _ => false,
        };
    }

    // A routine that begins a wait during the long frame, and would end it later in this frame, is noted to run then.
    private void NoteIfDue(Routine r)
    {
        if (!EndsInFrame(r)) return;
        double next = MomentOf(r);
        if (next <= r.WaitedAt + TimeEpsilon || next > _scene.Time.Timing.End + TimeEpsilon) return;
        // In place, after what is due at the same moment.
        int lo = _dueNext, hi = _due.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_due[mid].Moment <= next) lo = mid + 1;
            else hi = mid;
        }
        _due.Insert(lo, new DueRoutine(next, 0, r, r.WaitSerial));
    }

    /// <summary>Closes the frame list after the long frame's routines ran.</summary>
    internal void EndFrameDue()
    {
        _inFrameDue = false;
        _due.Clear();
        _dueNext = 0;
        Compact(_frame);
    }

    private bool Ready(Routine r)
    {
        GameTime time = _scene.Time;
        switch (r.Current.Kind)
        {
            case WaitKind.PhysicsStep:
                return time.PhysicsStepCount >= r.ReadyAt;
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.NextFrame:
                return time.FrameCount >= r.ReadyAt;
            case WaitKind.Seconds:
                return time.FrameCount >= r.ReadyAt && time.TimeExact + TimeEpsilon >= r.ResumeAt;
            case WaitKind.SecondsUnscaled:
                return time.FrameCount >= r.ReadyAt && time.UnscaledTimeExact + TimeEpsilon >= r.ResumeAt;
            case WaitKind.Until:
                return time.FrameCount >= r.ReadyAt && SafeCondition(r);
            case WaitKind.Routine:
                return !r.Current.Other!.IsRunning;
            default:
                return true;
        }
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Current.Condition!();
        }
        catch (Exception ex)
        {
            _scene.ReportException(r.Owner, "routine condition", ex);
            return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Iterator.MoveNext();
        }
        catch (Exception ex)
        {
            _scene.ReportException(r.Owner, "routine", ex);
            more = false;
        }
        if (!r.IsRunning || r.List is not null) return; // stopped, or restarted, from inside
        if (!more)
        {
            Finish(r);
            return;
        }

        Wait wait = r.Iterator.Current;
        r.Current = wait;
        r.WaitSerial++;
        GameTime time = _scene.Time;
        r.WaitedAt = time.TimeExact;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = time.TimeExact + wait.Duration;
                r.ReadyAt = time.FrameCount + 1;
                Enlist(_frame, r);
                break;
            case WaitKind.SecondsUnscaled:
                r.ResumeAt = time.UnscaledTimeExact + wait.Duration;
                r.ReadyAt = time.FrameCount + 1;
                Enlist(_frame, r);
                break;
            case WaitKind.PhysicsStep:
                r.ReadyAt = time.PhysicsStepCount + 1;
                Enlist(_physics, r);
                break;
            case WaitKind.EndOfFrame:
                Enlist(_endOfFrame, r);
                break;
            default:
                r.ReadyAt = time.FrameCount + 1;
                Enlist(_frame, r);
                break;
        }
        if (_inFrameDue && r.List == _frame) NoteIfDue(r);
    }

    private static void Enlist(List<Routine?> list, Routine r)
    {
        r.ListSlot = list.Count;
        r.List = list;
        list.Add(r);
    }

    private static void Detach(Routine r)
    {
        List<Routine?>? list = r.List;
        if (list is not null && r.ListSlot >= 0 && r.ListSlot < list.Count && ReferenceEquals(list[r.ListSlot], r)) list[r.ListSlot] = null;
        r.List = null;
        r.ListSlot = -1;
    }

    private void Finish(Routine r)
    {
        Detach(r);
        r.IsRunning = false;
        RunningCount--;
        if (_byOwner.TryGetValue(r.Owner, out List<Routine>? owned)) owned.Remove(r);
    }

    private static void Compact(List<Routine?> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            Routine? r = list[read];
            if (r is null) continue;
            r.ListSlot = write;
            list[write++] = r;
        }
        list.RemoveRange(write, list.Count - write);
    }
}
