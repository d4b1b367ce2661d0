using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The street behind the shop: a robber strolls along it, now and then snatches money and runs, throwing notes
/// ahead of him, and is caught. Only scenery: the notes are no one's money and the balance never changes.
/// </summary>
public sealed class StreetScene : Component
{
    public RobberController? robber;
    public FlyMoney? thrower;
    public float fromX = -10f;
    public float toX = 10f;
    public float walkSeconds = 18f;
    public float runSeconds = 5f;
    public float bustedSeconds = 4f;

    protected override void OnStart()
    {
        if (robber is not null) StartRoutine(Stroll());
    }

    private IEnumerator<Wait> Stroll()
    {
        RobberController r = robber!;
        Transform t = r.Transform;
        while (true)
        {
            r.SetState(CurrentState.IdleWalk);
            yield return Walk(t, toX, walkSeconds);
            r.SetState(CurrentState.RunningWithMoney);
            thrower?.DoIt();
            yield return Walk(t, fromX, runSeconds);
            r.SetState(CurrentState.Busted);
            yield return Wait.Seconds(bustedSeconds);
        }
    }

    private Wait Walk(Transform t, float x, float seconds)
    {
        Vector3 to = t.Position with { X = x };
        t.Rotation = MathX.LookRotation(new Vector3(MathF.Sign(x - t.Position.X), 0f, 0f));
        Scene.Tweens.Move(t, to, seconds).SetEase(Ease.Linear);
        return Wait.Seconds(seconds);
    }
}
