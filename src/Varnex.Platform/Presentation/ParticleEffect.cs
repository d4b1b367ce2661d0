namespace Varnex.Platform;

/// <summary>
/// A particle effect, on or off. The desktop draws it while <see cref="IsPlaying"/>; a one-shot effect
/// (not looping) stops by itself after <see cref="Duration"/> seconds of game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    private bool _playing;
    private double _startedAt;

    public bool PlayOnEnable { get; set; } = true;

    public bool Loop { get; set; } = true;

    public float Duration { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Grows by one on each <see cref="Play"/>, so the desktop can restart a burst.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing && IsActiveAndEnabled && (Loop || Elapsed < Duration);

    /// <summary>Game seconds since the last <see cref="Play"/>.</summary>
    public float Elapsed => _playing && SceneObjectOrNull is { } o ? (float)(o.Scene.Time.TimeExact - _startedAt) : 0f;

    public void Play()
    {
        _playing = true;
        _startedAt = SceneObjectOrNull?.Scene.Time.TimeExact ?? 0;
        PlayCount++;
    }

    public void Stop() => _playing = false;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => _playing = false;
}
