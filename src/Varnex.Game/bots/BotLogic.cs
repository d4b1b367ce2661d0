using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A helper bot's controller: holds the current state and performs every switch. Machines, loaders, zones and
/// the trash call back into it when they finish trading with the bot; a 70 s watchdog restarts a bot that
/// receives no switch. Every switch stops the outgoing state's walk. The states sit on the bot's own object;
/// <see cref="speed"/> and the cart's capacity are what the bot upgrades raise.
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
    public CartStack? cartStack;

    protected override void OnStart()
    {
        botState = productionZone;
        productionZone?.SetBotLogic(this);
    }

    public void NextState(IBotState state) => SwitchTo(state);

    public void IdleState() => SwitchTo(this.GetRequiredComponent<IdleState>());

    public void DispanserJustDropStage() => SwitchTo(this.GetRequiredComponent<DispanserJustDropStage>());

    public void ProductionZoneState() => SwitchTo(this.GetRequiredComponent<ProductionZoneState>());

    public void DropZoneState() => SwitchTo(this.GetRequiredComponent<DropProductState>());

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

    /// <summary>Restarts the watchdog.</summary>
    public void StartCheck()
    {
        if (changer is not null) StopRoutine(changer);
        changer = StartRoutine(ReCycle());
    }

    public void SetLoaderMachine(LoaderMachine machine) => loaderMachine = machine;

    public LoaderMachine? GetLoaderMachine() => loaderMachine;

    public void SetSpeed(float value) => speed = value;

    public float GetSpeed() => speed;

    public MachineTypes GetMachineType() => machineTypes;

    private IEnumerator<Wait> ReCycle()
    {
        yield return Wait.Seconds(WatchdogSeconds);
        Scene.Log.Info("Bot Recylce Girdi");
        changer = null;
        if ((cartStack?.StackSize ?? 0) <= 0) ProductionZoneState();
        else TrashState();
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
