namespace Varnex.Platform;

/// <summary>
/// Tweens in long frames that keep a finer step's timing (<see cref="GameTime.TimingStep"/>): the frame's one pass moves
/// every frame-clock tween on to the frame's end; a tween is placed where a run at the finer step would have it when it
/// first advances, and one that starts with a callback or ends inside the frame does so at the fine frame that run
/// would, in order with the frame's routines.
/// </summary>
public sealed partial class TweenEngine
{
    // A tween made in such a frame remembers the moment it read as the time and the phase of the tick it was made in.
    private void Stamp(Tween t)
    {
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On) return;
        t.Stamped = true;
        t.Born = _scene.Time.TimeExact;
        t.BornPhase = timing.Phase;
    }

    // Joining its clock's list, a stamped tween is moved on (or held back) by what its first update gives it too much
    // or too little. Returns the time a frame-clock tween made after the frame's pass must still be moved on by now.
    private double Place(Tween t)
    {
        t.Stamped = false;
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On) return 0;
        if (t.Clock == TweenClock.Frame)
        {
            // At the finer step a tween made before the frame's tween pass is advanced in that same pass, one made later
            // from the next frame on.
            double start = t.BornPhase == TimingPhase.BeforeTweens ? t.Born - timing.Grid : t.Born;
            // Made after this frame's pass: it catches up to the frame's end now.
            if (timing.PassDone) return timing.End - start;
            // Its first update is this frame's pass, by the whole long frame.
            t.DelayElapsed += timing.End - start - timing.Delta;
        }
        else if (t.BornPhase != TimingPhase.Physics && timing.LastStepAt > t.Born)
        {
            // Made outside the physics steps: at the finer step it would already have had every step since it was made.
            double missed = Math.Ceiling(((timing.LastStepAt - t.Born) / timing.PhysicsStep) - 1e-6);
            t.DelayElapsed += missed * timing.PhysicsStep;
        }
        return 0;
    }

    /// <summary>Places the tweens made so far in a long frame (see <see cref="Place"/>).</summary>
    internal void DrainTimed()
    {
        // What catching up starts is placed too; a tween that makes another each update cannot hold the frame.
        for (int i = 0; i < 8 && _incoming.Count > 0; i++) Drain();
    }

    private readonly record struct CatchUpItem(Tween Tween, int Version, double Seconds);

    private readonly List<CatchUpItem> _catchUps = [];

    // Tweens made after a long frame's pass move on to the frame's end as that pass would have moved them; an end one
    // reaches meanwhile waits for its moment. What their callbacks make waits in the incoming list.
    private void RunCatchUps()
    {
        FrameTiming timing = _scene.Time.Timing;
        TimingPhase phase = timing.Phase;
        timing.Phase = TimingPhase.Tweens;
        for (int i = 0; i < _catchUps.Count; i++)
        {
            CatchUpItem c = _catchUps[i];
            if (!c.Tween.Alive || c.Tween.Version != c.Version) continue;
            try
            {
                c.Tween.Advance(c.Seconds);
            }
            catch (Exception ex)
            {
                Report(ex);
                if (c.Tween.Version == c.Version) Release(c.Tween);
            }
        }
        _catchUps.Clear();
        timing.Phase = phase;
    }

    /// <summary>The fine frame a frame-clock tween <paramref name="over"/> seconds past its end would have ended in; NaN outside such frames.</summary>
    internal double SeenAtEnd(Tween t, double over)
    {
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On || t.Clock != TweenClock.Frame || timing.Phase != TimingPhase.Tweens) return double.NaN;
        return timing.FineFrameAtOrAfter(timing.End - over - Tween.TimeEpsilon);
    }

    /// <summary>
    /// Where a frame-clock tween that reaches its end <paramref name="over"/> seconds before this long frame's end, at
    /// the fine frame <paramref name="seen"/>, stands one fine frame earlier.
    /// </summary>
    internal double PositionBeforeEnd(double seen, double over, double duration)
    {
        FrameTiming timing = _scene.Time.Timing;
        return duration - (timing.End - over - (seen - timing.Grid));
    }

    private readonly record struct DueEvent(double Moment, long Order, Tween Tween, int Version, bool IsStart);

    private static readonly Comparison<DueEvent> _byMoment = (a, b) => a.Moment != b.Moment ? a.Moment.CompareTo(b.Moment) : a.Order.CompareTo(b.Order);

    // Frame-clock tweens that start (with a callback) or end in a long frame, earliest first; they start and end at
    // their moments, between the routines of the frame (see Scene). The pass notes them in its order and sorts them
    // once; later ones are put in place.
    private readonly List<DueEvent> _ends = [];
    private int _endNext;
    private long _endOrder;

    /// <summary>A tween reached its end in a long frame: it ends at <paramref name="seen"/>, in order with the rest.</summary>
    internal void Defer(Tween t, double seen) => Note(new DueEvent(seen, _endOrder++, t, t.Version, IsStart: false));

    /// <summary>
    /// A tween whose delay ran out <paramref name="over"/> seconds before a long frame's end, with a start callback:
    /// it starts at its moment (true), or now outside such a frame (false).
    /// </summary>
    internal bool DeferStart(Tween t, double over)
    {
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On || t.Clock != TweenClock.Frame || timing.Phase != TimingPhase.Tweens) return false;
        Note(new DueEvent(timing.FineFrameAtOrAfter(timing.End - over - Tween.TimeEpsilon), _endOrder++, t, t.Version, IsStart: true));
        return true;
    }

    private void Note(DueEvent d)
    {
        if (!_scene.Time.Timing.PassDone)
        {
            _ends.Add(d);
            return;
        }
        // After the pass: in place, after what is due at the same moment.
        int lo = _endNext, hi = _ends.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_ends[mid].Moment <= d.Moment) lo = mid + 1;
            else hi = mid;
        }
        _ends.Insert(lo, d);
    }

    /// <summary>A long frame begins: nothing is due yet.</summary>
    internal void ClearEnds()
    {
        _ends.Clear();
        _endNext = 0;
    }

    /// <summary>The long frame's pass is over: what it noted is put in the order of the moments.</summary>
    internal void SortEnds()
    {
        if (_ends.Count > 1) _ends.Sort(_byMoment);
    }

    internal bool PeekEnd(out double moment)
    {
        while (_endNext < _ends.Count)
        {
            DueEvent d = _ends[_endNext];
            if (d.Tween.Alive && d.Tween.Version == d.Version)
            {
                moment = d.Moment;
                return true;
            }
            _endNext++;
        }
        _ends.Clear();
        _endNext = 0;
        moment = 0;
        return false;
    }

    internal void EndNext()
    {
        DueEvent d = _ends[_endNext++];
        if (!d.Tween.Alive || d.Tween.Version != d.Version) return;
        if (d.IsStart) d.Tween.StartDeferred(d.Moment);
        else d.Tween.EndDeferred(d.Moment);
    }
}
