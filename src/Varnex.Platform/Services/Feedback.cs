/*
 * Declares the haptics and analytics calls a game makes, each with an in-memory recorder that
 * EngineServices starts with, so callers need no null check.
 */
namespace Varnex.Platform;

public enum HapticKind
{
    Success,
    LightImpact,
    MediumImpact,
}

public interface IHaptics
{
    void Play(HapticKind kind);
}

/// <summary>Remembers what was played; the desktop may map the kinds to short sounds.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticKind> _played = [];

    /// <summary>
    /// A live view, not a copy: later plays appear in it and Clear empties it.
    /// </summary>
    public IReadOnlyList<HapticKind> Played => _played;

    public void Play(HapticKind kind)
    {
        _played.Add(kind);
    }

    public void Clear() => _played.Clear();
}

public enum ProgressionStatus
{
    Start,
    Complete,
}

public interface IAnalytics
{
    void Progression(ProgressionStatus status, string progression);
}

public sealed class MemoryAnalytics : IAnalytics
{
    /// <summary>
    /// Kept in call order, repeats included; nothing here removes entries, so it grows with each
    /// call.
    /// </summary>
    private readonly List<(ProgressionStatus Status, string Progression)> _events = [];

    public IReadOnlyList<(ProgressionStatus Status, string Progression)> Events => _events;

    public void Progression(ProgressionStatus status, string progression) => _events.Add((status, progression));
}
