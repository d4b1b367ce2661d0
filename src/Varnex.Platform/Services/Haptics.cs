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

/// <summary>Plays nothing and keeps nothing: for a run without a sound device, where a recorder would grow all session.</summary>
public sealed class SilentHaptics : IHaptics
{
    public void Play(HapticKind kind) => _ = kind;
}
