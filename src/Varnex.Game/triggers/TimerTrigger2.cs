using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The bots' timer at a machine: no gauge; the machine serves a bot standing inside at a steady beat. The beat is a
/// reusable routine, so a bot's visit allocates nothing.
/// </summary>
public sealed class TimerTrigger2 : Component
{
    public float tweenDuration = 1.75f;
    public float delay = 0.75f;
    public bool isInCollider;
    // Handed over by its machine when the machine is created.
    [Required]
    private ITimerTrigger _timerTrigger = null!;
    public Routine? waiter;
    private RoutinePool<Beat>? _beats;

    public void Inject(ITimerTrigger timerTrigger) => _timerTrigger = timerTrigger;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot || isInCollider) return;
        isInCollider = true;
        _beats ??= new RoutinePool<Beat>(() => new Beat(this));
        waiter = StartRoutine(_beats.Free());
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot) return;
        StopRoutine(waiter);
        waiter = null;
        isInCollider = false;
    }

    /// <summary>Serve after <see cref="tweenDuration"/>, then again every <see cref="delay"/> + <see cref="tweenDuration"/> while the bot stays.</summary>
    private sealed class Beat(TimerTrigger2 trigger) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            ITimerTrigger machine = trigger._timerTrigger;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    wait = Wait.Seconds(trigger.tweenDuration);
                    return true;
                case 1:
                    machine.FireTimerInteract(false);
                    if (!trigger.isInCollider)
                    {
                        wait = default;
                        return false;
                    }
                    Step = 0;
                    wait = Wait.Seconds(trigger.delay);
                    return true;
                default:
                    wait = default;
                    return false;
            }
        }
    }
}
