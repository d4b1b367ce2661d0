using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The bots' timer at a machine: no gauge; the machine serves a bot standing inside at a steady beat.</summary>
public sealed class TimerTrigger2 : Component
{
    public float tweenDuration = 1.75f;
    public float delay = 0.75f;
    public bool isInCollider;
    private ITimerTrigger? _timerTrigger;
    public Routine? waiter;

    public void Inject(ITimerTrigger timerTrigger) => _timerTrigger = timerTrigger;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot || isInCollider) return;
        isInCollider = true;
        waiter = StartRoutine(BotRoutine());
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot) return;
        StopRoutine(waiter);
        waiter = null;
        isInCollider = false;
    }

    private IEnumerator<Wait> BotRoutine()
    {
        ITimerTrigger machine = _timerTrigger ?? throw new InvalidOperationException($"Trigger '{Name}' has no machine.");
        while (true)
        {
            yield return Wait.Seconds(tweenDuration);
            machine.FireTimerInteract(false);
            if (!isInCollider) yield break;
            yield return Wait.Seconds(delay);
        }
    }
}
