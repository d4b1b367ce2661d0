using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The trivia corner's three views: the question and the two answers; the chosen one takes priority 1.</summary>
public sealed class CamsController : Component
{
    public VirtualCamera? mainCam;
    public VirtualCamera? answerCamLeft;
    public VirtualCamera? answerCamRight;

    protected override void OnStart() => SwitchToMainCam();

    public void SwitchToMainCam() => Choose(mainCam);

    public void SwitchToAnswerCamLeft() => Choose(answerCamLeft);

    public void SwitchToAnswerCamRight() => Choose(answerCamRight);

    private void Choose(VirtualCamera? chosen)
    {
        mainCam?.Priority = ReferenceEquals(mainCam, chosen) ? 1 : 0;
        answerCamLeft?.Priority = ReferenceEquals(answerCamLeft, chosen) ? 1 : 0;
        answerCamRight?.Priority = ReferenceEquals(answerCamRight, chosen) ? 1 : 0;
    }
}
