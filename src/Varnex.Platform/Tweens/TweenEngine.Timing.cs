namespace Varnex.Platform;

/// <summary>
/// Tweens in long frames that keep a finer step's timing (<see cref="GameTime.TimingStep"/>): a tween starts where a
/// run at the finer step would have it when it first advances, and ends at the fine frame that run would end it in.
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

    private readonly struct DueEnd(double moment, Tween tween, int version)
    {
        public readonly double Moment = moment;
        public readonly Tween Tween = tween;
        public readonly int Version = version;
    }

    // Frame-clock tweens that reached their end in the long frame's pass, earliest first; they end at their moments,
    // between the routines of the frame (see Scene).
    private readonly List<DueEnd> _ends = [];
    private int _endNext;

    /// <summary>A tween reached its end in a long frame's pass: it ends at <paramref name="seen"/>, in order with the rest.</summary>
    internal void Defer(Tween t, double seen)
    {
        if (_endNext >= _ends.Count)
        {
            _ends.Clear();
            _endNext = 0;
        }
        var d = new DueEnd(seen, t, t.Version);
        int at = _ends.Count;
        while (at > _endNext && _ends[at - 1].Moment > seen) at--;
        _ends.Insert(at, d);
    }

    internal bool PeekEnd(out double moment)
    {
        while (_endNext < _ends.Count)
        {
            DueEnd d = _ends[_endNext];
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
        DueEnd d = _ends[_endNext++];
        if (d.Tween.Alive && d.Tween.Version == d.Version) d.Tween.EndDeferred(d.Moment);
    }
}
