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
