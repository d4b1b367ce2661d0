using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Raises the victory or failure event a while after the level ends, so the pop-up animation can play first.</summary>
public sealed class UIPopupManager : Component
{
    public SharedSignal? _onVictoryAnimationFinished;
    public SharedSignal? _onFailAnimationFinished;

    public void ShowSucceedPopupAfterWait(float delay) => StartRoutine(After(delay, RaiseVictoryAnimationFinished));

    public void ShowFailPopupAfterWait(float delay) => StartRoutine(After(delay, RaiseFailAnimationFinished));

    public void RaiseVictoryAnimationFinished() => _onVictoryAnimationFinished?.Raise();

    public void RaiseFailAnimationFinished() => _onFailAnimationFinished?.Raise();

    private static IEnumerator<Wait> After(float delay, Action raise)
    {
        yield return Wait.Seconds(delay);
        raise();
    }
}
