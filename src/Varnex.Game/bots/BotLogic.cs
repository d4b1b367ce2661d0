using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A helper bot's controller: holds the current state and performs every switch. Machines, loaders, zones and
/// the trash call back into it when they finish trading with the bot; a 70 s watchdog restarts a bot that
/// receives no switch. Every switch stops the outgoing state's walk. The states sit on the bot's own object;
/// <see cref="speed"/> and the cart's capacity are what the bot upgrades raise. The watchdog is one routine kept
/// for the bot's life: a switch moves its deadline instead of starting a new one.
/// </summary>
public sealed class BotLogic : Component
{
    public const float WatchdogSeconds = 70f;

    public float speed;
    public MachineTypes machineTypes;
    [Required]
    public TrashState? trashState;
    public IBotState? botState;
    [Required]
    public ProductionZoneState? productionZone;
    public bool isFirstTime = true;
    public LoaderMachine? loaderMachine;
    public Routine? changer;
    [Required]
    public CartStack cartStack = null!;

    private double _deadline;
    private IdleState? _idle;
    private DispanserJustDropStage? _collect;
    private ProductionZoneState? _fetch;
    private DropProductState? _drop;

    protected override void OnStart()
    {
        botState = productionZone;
        productionZone?.SetBotLogic(this);
    }

    public void NextState(IBotState state) => SwitchTo(state);

    public void IdleState() => SwitchTo(_idle ??= this.GetRequiredComponent<IdleState>());

    public void DispanserJustDropStage() => SwitchTo(_collect ??= this.GetRequiredComponent<DispanserJustDropStage>());

    public void ProductionZoneState() => SwitchTo(_fetch ??= this.GetRequiredComponent<ProductionZoneState>());

    public void DropZoneState() => SwitchTo(_drop ??= this.GetRequiredComponent<DropProductState>());

    public void TrashState() => SwitchTo(trashState!);

    /// <summary>The current step is done: go on to the next state.</summary>
    public void Action()
    {
        StartCheck();
        IBotState current = botState!;
        if (isFirstTime)
        {
            isFirstTime = false;
            current.Action();
            FirstChildAnimator()?.SetBool("Hand", false);
            return;
        }
        LeaveLoader(current);
        botState = current.DetermineState();
        botState.SetBotLogic(this);
        botState.Action();
    }

    public void Alert()
    {
        Scene.Log.Info("Alert");
        botState?.Alert();
    }

    public void SpecificAction(ProductionZoneMechanic zone) => botState?.SpecificAction(zone);

    /// <summary>Restarts the watchdog: it fires <see cref="WatchdogSeconds"/> from now.</summary>
    public void StartCheck()
    {
        _deadline = Scene.Time.TimeExact + WatchdogSeconds;
        if (changer is { IsRunning: true }) return;
        // Made anew only when the engine ended the last one (its object switched off, or it failed).
        changer = StartRoutine(ReCycle());
    }

    public void SetLoaderMachine(LoaderMachine machine) => loaderMachine = machine;

    public LoaderMachine? GetLoaderMachine() => loaderMachine;

    public void SetSpeed(float value) => speed = value;

    public float GetSpeed() => speed;

    public MachineTypes GetMachineType() => machineTypes;

    private IEnumerator<Wait> ReCycle()
    {
        while (true)
        {
            // A switch since the wait began has moved the deadline: wait out the rest.
            double left = _deadline - Scene.Time.TimeExact;
            if (left > 1e-5)
            {
                yield return Wait.Seconds((float)left);
                continue;
            }
            Scene.Log.Info("Bot Recylce Girdi");
            // The switch starts the next watchdog; this one ends, whatever the switch does.
            changer = null;
            if (cartStack.StackSize <= 0) ProductionZoneState();
            else TrashState();
            yield break;
        }
    }

    private void SwitchTo(IBotState state)
    {
        StartCheck();
        // A walk of the state left behind would go on setting the destination and later trade in its name.
        if (botState is BotStateBase outgoing) outgoing.StopApproach();
        if (botState is not null) LeaveLoader(botState);
        botState = state;
        state.SetBotLogic(this);
        state.Action();
    }

    // A loader still serving the bot after it was moved on would fill or empty its cart in the next state's name.
    private void LeaveLoader(IBotState outgoing)
    {
        if (outgoing is DispanserState or DispanserStatePull or Game.DispanserJustDropStage) loaderMachine?.BotOut();
    }

    private Animator? FirstChildAnimator() =>
        Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Animator>() : null;
}
