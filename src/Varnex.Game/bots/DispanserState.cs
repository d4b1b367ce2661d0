using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Walks the bot to the intake of an open loader machine that has room and accepts a type the cart holds, and
/// starts the loader's intake there. Goods that no open loader takes go straight to the zones; goods a loader
/// would take while none has room go to the trash.
/// </summary>
public sealed class DispanserState : BotStateBase
{
    [Required]
    public DispanserStatePull dispanserStatePull = null!;
    public Routine? dispanserState;
    [Required]
    public TrashState trashState = null!;

    private LoaderMachine? _loader;

    private protected override Routine? ApproachHandle
    {
        get => dispanserState;
        set => dispanserState = value;
    }


    public override void Action()
    {
        StopApproach();
        BotLogic logic = Logic();
        MachineManager registry = Registry();
        CartStack cart = logic.cartStack;
        LoaderMachine? loader = registry.GetLoaderMachine(logic.machineTypes, cart);
        if (loader is null)
        {
            // Loader goods with no room anywhere are thrown away; anything else may still have a zone.
            if (registry.AnyOpenLoaderAccepts(logic.machineTypes, cart)) logic.Alert();
            else logic.DropZoneState();
            return;
        }
        _loader = loader;
        logic.SetLoaderMachine(loader);
        StartApproach(loader.PutTransform());
    }

    public override IBotState DetermineState()
    {
        StopApproach();
        return dispanserStatePull;
    }

    public override void Alert()
    {
        StopApproach();
        Logic().NextState(trashState);
    }

    private protected override void LogStart(Transform target) => Scene.Log.Info("DispanserStateAction");

    private protected override void Arrive(Transform target) => _loader?.FireTimerInteract(false);
}
