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
        Queue = null;
        Slot = -1;
    }

    internal Wait Current;
    internal double ResumeAt;
    // The time the routine read when it began its wait.
    internal double WaitedAt;
    internal long ReadyAt;
    // Where it waits, its place there (-1 once taken out as due) and when it began waiting: routines that are due
    // together go on in the order they began to wait.
    internal WaitQueue? Queue;
    internal int Slot = -1;
    internal long Order;
    // The owner's running routines, linked through the routines themselves.
    internal Routine? NextOwned;
    internal Routine? PreviousOwned;

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; }
}

/// <summary>
/// Runs routines in the phases of the tick. A routine runs synchronously up to its first wait when started;
/// stopping keeps the iterator where it is, so starting the same iterator again resumes it after its last wait.
/// Routines waiting for seconds sit in queues ordered by the time they wait for, so a frame looks only at those that
/// are due; the routines due in a frame go on in the order they began to wait, whatever they wait for.
/// </summary>
public sealed class RoutineScheduler
{
    private const double TimeEpsilon = 1e-5;
    private readonly Scene _scene;
    // Waits checked each frame (the next frame, a condition, another routine), in the order they began.
    private readonly RoutineList _polled = new(64);
    private readonly RoutineHeap _seconds = new(64);
    private readonly RoutineHeap _unscaled = new(16);
    private readonly RoutineList _physics = new(32);
    private readonly RoutineList _endOfFrame = new(16);
    // The timed routines due this frame, with the order each had when it was taken out.
    private (Routine Routine, long Order)[] _due = new (Routine, long)[32];
    private int _dueCount;
    private Routine[] _held = new Routine[8];
    private long _order;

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
        routine.PreviousOwned = null;
        routine.NextOwned = owner.FirstRoutine;
        if (owner.FirstRoutine is { } first) first.PreviousOwned = routine;
        owner.FirstRoutine = routine;
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsRunning) Finish(routine);
    }

    public void StopAllOf(Component owner)
    {
        // Finishing runs no code of the game's, so the chain can be walked as it is taken apart.
        Routine? r = owner.FirstRoutine;
        while (r is not null)
        {
            Routine? next = r.NextOwned;
            Stop(r);
            r = next;
        }
    }

    internal void StopAllOfObject(SceneObject obj)
    {
        foreach (Component c in obj.ComponentList)
        {
            if (c.FirstRoutine is not null) StopAllOf(c);
        }
    }

    internal void ForgetOwner(Component owner) => StopAllOf(owner);

    internal void RunPhysicsStep() => RunList(_physics, fineFrame: false);

    internal void RunFrame()
    {
        GameTime time = _scene.Time;
        long cutoff = _order;
        // The time stands still during the pass, so what is due is known before any routine goes on; routines that
        // begin a wait during the pass wait for the next one.
        _dueCount = 0;
        TakeDue(_seconds, time.TimeExact + TimeEpsilon, time.FrameCount);
        TakeDue(_unscaled, time.UnscaledTimeExact + TimeEpsilon, time.FrameCount);
        SortDue();

        bool fine = _scene.Time.Timing.On;
        int n = _polled.Count;
        int i = 0, d = 0;
        while (true)
        {
            Routine? polled = null;
            while (i < n && (polled = _polled.Items[i]) is null) i++;
            if (i >= n) polled = null;
            bool takeDue = d < _dueCount && (polled is null || _due[d].Order < polled.Order);
            if (takeDue)
            {
                (Routine r, long order) = _due[d];
                _due[d++] = default;
                // Stopped (or started anew) by a routine that went on before it.
                if (r.Queue is null || r.Slot != -1 || r.Order != order) continue;
                Detach(r);
                AdvanceInFrame(r, fine);
            }
            else if (polled is not null)
            {
                i++;
                if (polled.Order >= cutoff || !Ready(polled)) continue;
                Detach(polled);
                AdvanceInFrame(polled, fine);
            }
            else break;
        }
        _dueCount = 0;
        _polled.Compact();
    }

    internal void RunEndOfFrame() => RunList(_endOfFrame, fineFrame: _scene.Time.Timing.On);

    private void RunList(RoutineList list, bool fineFrame)
    {
        // Routines that wait again during this pass land beyond `count` and wait for the next pass.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Routine? r = list.Items[i];
            if (r is null || !Ready(r)) continue;
            Detach(r);
            AdvanceInFrame(r, fineFrame);
        }
        list.Compact();
    }

    // Takes the routines of a queue whose time has come out of it; one that began its wait in this very frame is
    // held a moment and put back.
    private void TakeDue(RoutineHeap heap, double now, long frame)
    {
        int held = 0;
        while (heap.Count > 0 && heap.TopTime <= now)
        {
            Routine r = heap.Pop();
            if (frame >= r.ReadyAt)
            {
                if (_dueCount == _due.Length) Array.Resize(ref _due, _due.Length * 2);
                _due[_dueCount++] = (r, r.Order);
            }
            else
            {
                if (held == _held.Length) Array.Resize(ref _held, _held.Length * 2);
                _held[held++] = r;
            }
        }
        for (int k = 0; k < held; k++)
        {
            heap.Push(_held[k]);
            _held[k] = null!;
        }
    }

    private void SortDue()
    {
        for (int i = 1; i < _dueCount; i++)
        {
            (Routine, long Order) x = _due[i];
            int j = i - 1;
            while (j >= 0 && _due[j].Order > x.Order)
            {
                _due[j + 1] = _due[j];
                j--;
            }
            _due[j + 1] = x;
        }
    }

    private void AdvanceInFrame(Routine r, bool fineFrame)
    {
        if (fineFrame) AdvanceAtFineFrame(r);
        else Advance(r);
    }
    // In a long frame that keeps a finer step's timing: the routine goes on at the fine frame its wait would have ended
    // in, and reads that moment as the time while it runs.
    private void AdvanceAtFineFrame(Routine r)
    {
        GameTime time = _scene.Time;
        FrameTiming timing = time.Timing;
        double nextFine = timing.FineFrameAtOrAfter(r.WaitedAt + (timing.Grid * 0.5));
        timing.SeenAt = r.Current.Kind switch
        {
            WaitKind.Seconds => Math.Max(nextFine, timing.FineFrameAtOrAfter(r.ResumeAt - TimeEpsilon)),
            WaitKind.SecondsUnscaled => Math.Max(nextFine,
                timing.FineFrameAtOrAfter(r.ResumeAt - (time.UnscaledFrameTimeExact - time.FrameTimeExact) - TimeEpsilon)),
            WaitKind.NextFrame => nextFine,
            WaitKind.EndOfFrame => timing.FineFrameAtOrAfter(r.WaitedAt - (timing.Grid * 0.5)),
            _ => double.NaN,
        };
        Advance(r);
        timing.SeenAt = double.NaN;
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
        if (!r.IsRunning || r.Queue is not null) return; // stopped, or restarted, from inside
        if (!more)
        {
            Finish(r);
            return;
        }

        Wait wait = r.Iterator.Current;
        r.Current = wait;
        GameTime time = _scene.Time;
        r.WaitedAt = time.TimeExact;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = time.TimeExact + wait.Duration;
                r.ReadyAt = time.FrameCount + 1;
                Enlist(_seconds, r);
                break;
            case WaitKind.SecondsUnscaled:
                r.ResumeAt = time.UnscaledTimeExact + wait.Duration;
                r.ReadyAt = time.FrameCount + 1;
                Enlist(_unscaled, r);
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
                Enlist(_polled, r);
                break;
        }
    }

    private void Enlist(WaitQueue queue, Routine r)
    {
        r.Order = _order++;
        queue.Add(r);
    }

    private static void Detach(Routine r)
    {
        if (r.Queue is { } queue && r.Slot >= 0) queue.Remove(r);
        r.Queue = null;
        r.Slot = -1;
    }

    private void Finish(Routine r)
    {
        Detach(r);
        r.IsRunning = false;
        RunningCount--;
        Component owner = r.Owner;
        if (r.PreviousOwned is { } previous) previous.NextOwned = r.NextOwned;
        else if (ReferenceEquals(owner.FirstRoutine, r)) owner.FirstRoutine = r.NextOwned;
        if (r.NextOwned is { } next) next.PreviousOwned = r.PreviousOwned;
        r.NextOwned = null;
        r.PreviousOwned = null;
    }
}

/// <summary>Routines waiting for one kind of moment.</summary>
internal abstract class WaitQueue
{
    internal abstract void Add(Routine r);

    internal abstract void Remove(Routine r);
}

/// <summary>Routines in the order they began to wait; removal leaves a hole that the end of the pass closes.</summary>
internal sealed class RoutineList(int capacity) : WaitQueue
{
    internal Routine?[] Items = new Routine?[capacity];
    internal int Count;
    private int _holes;

    internal override void Add(Routine r)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        r.Queue = this;
        r.Slot = Count;
        Items[Count++] = r;
    }

    internal override void Remove(Routine r)
    {
        Items[r.Slot] = null;
        _holes++;
    }

    internal void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            Routine? r = Items[read];
            if (r is null) continue;
            r.Slot = write;
            Items[write++] = r;
        }
        Array.Clear(Items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}

/// <summary>Routines by the time they wait for (then by when they began), earliest first.</summary>
internal sealed class RoutineHeap(int capacity) : WaitQueue
{
    // The keys are kept beside each routine, so ordering the heap reads one array and not the routines.
    private Entry[] _items = new Entry[capacity];

    internal int Count { get; private set; }

    /// <summary>The time the earliest waits for.</summary>
    internal double TopTime => _items[0].ResumeAt;

    internal override void Add(Routine r)
    {
        r.Queue = this;
        Push(r);
    }

    internal void Push(Routine r)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Up(new Entry(r.ResumeAt, r.Order, r), Count++);
    }

    /// <summary>Takes the earliest out; it stays counted as waiting here (Slot -1) until it goes on or is stopped.</summary>
    internal Routine Pop()
    {
        Routine top = _items[0].Routine;
        RemoveAt(0);
        top.Slot = -1;
        return top;
    }

    internal override void Remove(Routine r) => RemoveAt(r.Slot);

    private void RemoveAt(int at)
    {
        Entry last = _items[--Count];
        _items[Count] = default;
        if (at == Count) return;
        // The last one takes the hole and moves down or up to where it belongs.
        if (at > 0 && last.Before(_items[(at - 1) / 2])) Up(last, at);
        else Down(last, at);
    }

    private void Up(Entry e, int at)
    {
        while (at > 0)
        {
            int parent = (at - 1) / 2;
            Entry p = _items[parent];
            if (!e.Before(p)) break;
            _items[at] = p;
            p.Routine.Slot = at;
            at = parent;
        }
        _items[at] = e;
        e.Routine.Slot = at;
    }

    private void Down(Entry e, int at)
    {
        int n = Count;
        while (true)
        {
            int child = (2 * at) + 1;
            if (child >= n) break;
            if (child + 1 < n && _items[child + 1].Before(_items[child])) child++;
            Entry c = _items[child];
            if (!c.Before(e)) break;
            _items[at] = c;
            c.Routine.Slot = at;
            at = child;
        }
        _items[at] = e;
        e.Routine.Slot = at;
    }

    private readonly struct Entry(double resumeAt, long order, Routine routine)
    {
        public readonly double ResumeAt = resumeAt;
        public readonly long Order = order;
        public readonly Routine Routine = routine;

        public bool Before(in Entry other) => ResumeAt < other.ResumeAt || (ResumeAt == other.ResumeAt && Order < other.Order);
    }
}
