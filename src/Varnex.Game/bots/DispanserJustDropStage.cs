using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Walks the bot to the output of an open loader machine that holds filled goods and starts its output; used
/// after the trash can when no loader has room. With nothing filled anywhere the bot goes back to fetching.
/// </summary>
public sealed class DispanserJustDropStage : BotStateBase
{
    public Routine? dispanserState;
    [Required]
    public DropProductState dropProductState = null!;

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
        LoaderMachine? loader = Registry().JustTakeFill(logic.machineTypes);
        if (loader is null)
        {
            logic.ProductionZoneState();
            return;
        }
        _loader = loader;
        logic.SetLoaderMachine(loader);
        StartApproach(loader.GetTransform());
    }

    public override IBotState DetermineState()
    {
        StopApproach();
        return dropProductState;
    }

    public override void Alert()
    {
    }

    public override void SpecificAction(ProductionZoneMechanic productionZone) => _ = productionZone;

    private protected override void LogStart(Transform target) => Scene.Log.Info("DispanserJustDropStage");

    private protected override void Arrive(Transform target) => _loader?.Send(false);
}
