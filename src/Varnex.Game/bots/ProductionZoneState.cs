using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Walks the bot to the producing machine that feeds the group's least stocked open zone and waits there: the
/// machine's bot trigger loads the cart and moves the bot on once it is full. With no open zone the bot stands.
/// </summary>
public sealed class ProductionZoneState : BotStateBase
{
    public const float Radius = 2f;

    public Routine? productionZone;
    [Required]
    public DispanserState dispanserState = null!;

    private readonly List<ProductionZoneMechanic> _zones = [];

    public override float ArrivalRadius => Radius;

    private protected override Routine? ApproachHandle
    {
        get => productionZone;
        set => productionZone = value;
    }

    public override void Action()
    {
        StopApproach();
        MachineManager registry = Registry();
        MachineTypes group = Logic().machineTypes;
        registry.CriticalProductionZoneMechanicItself(group, _zones);
        // No open zone: nowhere to go; the watchdog moves the bot on.
        if (_zones.Count == 0) return;
        StackType least = _zones[0].stackType;
        _zones.Clear();
        ProductionZoneMechanic zone = registry.GetProductionZone(group, least)
            ?? throw new InvalidOperationException($"Machine group {group} has no zone of {least}.");
        MachineBase machine = zone.GetMachineBase()
            ?? throw new InvalidOperationException($"Zone '{zone.Name}' has no producing machine.");
        StartApproach(machine.GetBotTargetTransform());
    }

    public override IBotState DetermineState()
    {
        StopApproach();
        return dispanserState;
    }

    public override void Alert()
    {
    }
}
