namespace Varnex.Platform;

/// <summary>Where in the tick code runs, as far as timing a long frame needs to know.</summary>
internal enum TimingPhase : byte
{
    Physics,
    BeforeTweens,
    Tweens,
    After,
}

/// <summary>
/// The long frame under way while the scene keeps a finer step's timing (<see cref="GameTime.TimingStep"/>). The frame
/// is cut into equal fine frames that the scene runs one by one (see Scene.TickTimed): physics steps read the time a
/// run at the finer step would show during them, and the routines, tween starts and ends and frame timers of a fine
/// frame read its moment. Tweens made meanwhile are placed where that run would have them (see the tween engine).
/// </summary>
internal sealed class FrameTiming
{
    public bool On;
    public double Start;
    public double End;
    public double Delta;
    public double Grid;
    public int Grids;
    public double PhysicsStep;
    public TimingPhase Phase;

    /// <summary>The frame time of the last physics step run (on the fine frames' timeline).</summary>
    public double LastStepAt = double.NegativeInfinity;

    /// <summary>The moment the code now running belongs to, or NaN for the frame's own.</summary>
    public double SeenAt = double.NaN;

    // The accumulator as the frame began: physics step i of the frame falls at Start + i * step - it.
    private double _carried;

    /// <summary>The frame-clock tweens' pass of this frame has run: tweens made since then have it still to come.</summary>
    public bool PassDone;

    public void Begin(double start, double delta, float fine, double carried, float physicsStep)
    {
        On = true;
        PassDone = false;
        Start = start;
        Delta = delta;
        End = start + delta;
        Grids = Math.Max(1, (int)Math.Round(delta / fine));
        Grid = delta / Grids;
        PhysicsStep = physicsStep;
        _carried = carried;
        Phase = TimingPhase.Physics;
    }

    public void Finish()
    {
        On = false;
        SeenAt = double.NaN;
    }

    /// <summary>The first fine frame at or after <paramref name="t"/>, within this frame.</summary>
    public double FineFrameAtOrAfter(double t)
    {
        double k = Math.Ceiling(((t - Start) / Grid) - 1e-6);
        if (k < 1) k = 1;
        else if (k > Grids) k = Grids;
        return Start + (k * Grid);
    }

    /// <summary>The index (0 to <see cref="Grids"/>) of the fine frame at <paramref name="t"/>, rounded down.</summary>
    public int FineIndexAt(double t) => (int)Math.Clamp(Math.Floor(((t - Start) / Grid) + 1e-6), 0, Grids);

    /// <summary>Where physics step <paramref name="index"/> (from 1) of this frame falls.</summary>
    public double StepAt(int index) => Start + (index * (double)PhysicsStep) - _carried;

    /// <summary>The time physics step <paramref name="index"/> reads: the fine frame before the one that would run it.</summary>
    public double PhysicsSeen(int index) => FineFrameAtOrAfter(StepAt(index)) - Grid;
}
