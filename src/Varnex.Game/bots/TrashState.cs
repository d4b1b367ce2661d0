using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Walks the bot to the group's trash can and waits there: the can empties the cart and moves the bot on.</summary>
public sealed class TrashState : BotStateBase
{
    public Routine? goTrash;
    [Required]
    public ProductionZoneState productionZoneState = null!;
    [Required]
    public DispanserJustDropStage dispanserJustDropStage = null!;

    public override float MoveSeconds => 0.1f;

    private protected override Routine? ApproachHandle
    {
        get => goTrash;
        set => goTrash = value;
    }


    public override void Action()
    {
        StopApproach();
        MachineTypes group = Logic().machineTypes;
        SceneObject trash = Registry().Trash(group) ?? throw new InvalidOperationException($"Machine group {group} has no trash can.");
        TrashCollider can = trash.GetComponentInChildren<TrashCollider>(includeInactive: true)
            ?? throw new InvalidOperationException($"Trash '{trash.Name}' has no TrashCollider.");
        StartApproach(can.Transform);
    }

    /// <summary>After the can: back to fetching when some open loader has room, else to collect filled goods.</summary>
    public override IBotState DetermineState()
    {
        StopApproach();
        if (Registry().FullLoaderMachineGet(Logic().machineTypes))
            return productionZoneState;
        return dispanserJustDropStage;
    }

    public override void Alert() => Scene.Log.Info("Trash Alert");

    public override void SpecificAction(ProductionZoneMechanic productionZone) => _ = productionZone;
}
