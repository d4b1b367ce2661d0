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

    // Joining its clock's list, a stamped tween is moved on (or held back) by what its first update gives it too much or too little.
    private void Place(Tween t)
    {
        t.Stamped = false;
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On) return;
        if (t.Clock == TweenClock.Frame)
        {
            // At the finer step a tween made before the frame's tween pass is advanced in that same pass, one made later
            // from the next frame on. Its first update here is this frame's, by the whole long frame.
            double start = t.BornPhase == TimingPhase.BeforeTweens ? t.Born - timing.Grid : t.Born;
            t.DelayElapsed += timing.End - start - timing.Delta;
        }
        else if (t.BornPhase != TimingPhase.Physics && timing.LastStepAt > t.Born)
        {
            // Made outside the physics steps: at the finer step it would already have had every step since it was made.
            double missed = Math.Ceiling(((timing.LastStepAt - t.Born) / timing.PhysicsStep) - 1e-6);
            t.DelayElapsed += missed * timing.PhysicsStep;
        }
    }

    /// <summary>The fine frame a frame-clock tween <paramref name="over"/> seconds past its end would have ended in; NaN outside such frames.</summary>
    internal double SeenAtEnd(Tween t, double over)
    {
        FrameTiming timing = _scene.Time.Timing;
        if (!timing.On || t.Clock != TweenClock.Frame || timing.Phase != TimingPhase.Tweens) return double.NaN;
        return timing.FineFrameAtOrAfter(timing.End - over - Tween.TimeEpsilon);
    }
}
