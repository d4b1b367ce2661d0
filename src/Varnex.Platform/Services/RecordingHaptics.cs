namespace Varnex.Platform;

/// <summary>Remembers what was played; the desktop may map the kinds to short sounds.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticKind> _played = [];

    public IReadOnlyList<HapticKind> Played => _played;

    public void Play(HapticKind kind)
    {
        _played.Add(kind);
    }

    public void Clear() => _played.Clear();
}
