namespace Varnex.Platform;

/// <summary>The scene's clock, advanced only by <see cref="Scene.Tick"/>. Times are kept in double so long sessions do not drift.</summary>
public sealed class GameTime
{
    public const float DefaultPhysicsStep = 0.02f;

    /// <summary>Game seconds since the scene began (scaled).</summary>
    public float Time => (float)TimeExact;

    public double TimeExact
    {
        get => double.IsNaN(Timing.SeenAt) ? FrameTimeExact : Timing.SeenAt;
        internal set => FrameTimeExact = value;
    }

    // The frame's own time; TimeExact differs from it only while code of an earlier moment runs in a long frame.
    internal double FrameTimeExact;

    /// <summary>Real seconds since the scene began (ignores the time scale).</summary>
    public float UnscaledTime => (float)UnscaledTimeExact;

    public double UnscaledTimeExact
    {
        get => double.IsNaN(Timing.SeenAt) ? UnscaledFrameTimeExact : UnscaledFrameTimeExact - (FrameTimeExact - Timing.SeenAt);
        internal set => UnscaledFrameTimeExact = value;
    }

    internal double UnscaledFrameTimeExact;

    /// <summary>Scaled seconds of this frame; the physics step length while physics callbacks run.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time of the physics clock, advanced by whole steps.</summary>
    public double PhysicsTimeExact { get; internal set; }

    public float PhysicsStep { get; set; } = DefaultPhysicsStep;

    /// <summary>The most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    private float _timeScale = 1f;

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// Frames longer than this keep its timing; 0 (the default) leaves every frame its own. Such a frame runs the ticks
    /// of this step inside it wherever their timing shows: its physics steps, walks and frame timers, the waits, delays,
    /// tween starts and ends and trigger contacts fall at the moments, and in the order, a run ticked at this step gives
    /// them, and each reads that moment as the time. Catching up sets it to play's step while it ticks by longer
    /// frames, so that it does what play does.
    /// </summary>
    public float TimingStep { get; set; }

    internal FrameTiming Timing { get; } = new();

    /// <summary>The frame rate the desktop aims for; -1 leaves it to the display.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
