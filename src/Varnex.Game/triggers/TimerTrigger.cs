using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The player's gauge at a machine: while the player stands inside, the gauge fills and each time it is full the
/// machine hands over or takes one good. A repeatable trigger keeps cycling, and waits with an empty gauge while
/// its machine has nothing to offer.
/// </summary>
public sealed class TimerTrigger : GaugeTrigger
{
    public bool forEmptyMachine;
    public bool isInCollider;
    // Handed over by its machine when the machine is created.
    [Required]
    private ITimerTrigger _timerTrigger = null!;
    private LoaderMachine? _loaderMachine;
    private MachineBase? _machineBase;
    public bool isLoad;

    public TimerTrigger()
        : base(0.75f)
    {
    }

    private protected override bool PlayerInside => isInCollider;

    public void Inject(ITimerTrigger timerTrigger) => _timerTrigger = timerTrigger;

    public void Inject(ITimerTrigger timerTrigger, LoaderMachine loaderMachine)
    {
        _timerTrigger = timerTrigger;
        _loaderMachine = loaderMachine;
    }

    public void Inject(ITimerTrigger timerTrigger, MachineBase machineBase)
    {
        _timerTrigger = timerTrigger;
        _machineBase = machineBase;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Player || isInCollider) return;
        isInCollider = true;
        StartGauge();
        if (forEmptyMachine) _timerTrigger.FireTimerInteract(true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Player) return;
        isInCollider = false;
        if (!GaugeStarted) return;
        KillGauge();
        SetFill(0f);
        if (isLoad)
        {
            LoaderMachine loader = Transform.Parent?.GetComponent<LoaderMachine>()
                ?? throw new InvalidOperationException($"Trigger '{Name}' has no loader machine above it.");
            loader.StopGetting();
        }
    }

    private protected override bool OwnerHasWork() =>
        _loaderMachine is not null
            ? _loaderMachine.IsAnySuitableStack()
            : (_machineBase ?? throw new InvalidOperationException($"Trigger '{Name}' has no machine to ask.")).HasStackAndCartStackNotFull;

    private protected override void GaugeFilled() => _timerTrigger.FireTimerInteract(true);
}
