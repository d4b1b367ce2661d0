using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The player's gauge at a machine: while the player stands inside, the gauge fills and each time it is full the
/// machine hands over or takes one good. A repeatable trigger keeps cycling, and waits with an empty gauge while
/// its machine has nothing to offer.
/// </summary>
public sealed class TimerTrigger : Component
{
    public bool forEmptyMachine;
    public bool isAvailable;
    public float tweenDuration = 0.75f;
    public float delay = 0.25f;
    public bool isInCollider;
    public Image? fillImage;
    public bool isRepeatable;
    private TweenHandle _trashTween;
    private ITimerTrigger? _timerTrigger;
    private LoaderMachine? _loaderMachine;
    private MachineBase? _machineBase;
    public bool isLoad;

    private bool _tweenStarted;
    private Action<float>? _onFill;
    private Action? _onCycleStart;
    private Action? _onCycleDone;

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

    protected override void OnCloned(Component original)
    {
        _onFill = null;
        _onCycleStart = null;
        _onCycleDone = null;
    }

    protected override void OnStart() => SetFill(0f);

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != "Player" || isInCollider) return;
        isInCollider = true;
        StartCycle();
        if (forEmptyMachine) Machine().FireTimerInteract(true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        isInCollider = false;
        if (!_tweenStarted) return;
        _trashTween.Kill();
        SetFill(0f);
        if (isLoad)
        {
            LoaderMachine loader = Transform.Parent?.GetComponent<LoaderMachine>()
                ?? throw new InvalidOperationException($"Trigger '{Name}' has no loader machine above it.");
            loader.StopGetting();
        }
    }

    private void StartCycle()
    {
        _onFill ??= SetFill;
        _onCycleStart ??= OnCycleStart;
        _onCycleDone ??= OnCycleDone;
        _tweenStarted = true;
        _trashTween = Scene.Tweens.Float(0f, 1f, tweenDuration, _onFill)
            .SetDelay(delay)
            .OnStart(_onCycleStart)
            .OnComplete(_onCycleDone);
    }

    // Runs when the delay has passed: an empty machine keeps the gauge at 0 and asks again after the next delay.
    private void OnCycleStart()
    {
        isAvailable = _loaderMachine is not null
            ? _loaderMachine.IsAnySuitableStack()
            : (_machineBase ?? throw new InvalidOperationException($"Trigger '{Name}' has no machine to ask.")).HasStackAndCartStackNotFull;
        if (isRepeatable && isInCollider && !isAvailable)
        {
            _trashTween.Kill();
            SetFill(0f);
            StartCycle();
        }
    }

    private void OnCycleDone()
    {
        Machine().FireTimerInteract(true);
        if (isRepeatable && isInCollider) StartCycle();
    }

    private void SetFill(float amount)
    {
        if (fillImage is not null) fillImage.FillAmount = amount;
    }

    private ITimerTrigger Machine() =>
        _timerTrigger ?? throw new InvalidOperationException($"Trigger '{Name}' has no machine.");
}
