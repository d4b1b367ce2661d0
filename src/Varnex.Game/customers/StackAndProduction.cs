namespace Varnex.Game;

/// <summary>The production zone that serves a good to the group's customers.</summary>
public sealed class StackAndProduction(StackType stackType, ProductionZoneMechanic? productionZoneMechanic)
{
    public StackType stackType = stackType;
    public ProductionZoneMechanic? productionZoneMechanic = productionZoneMechanic;

    public ProductionZoneMechanic? GetProductionZoneMechanic() => productionZoneMechanic;
}
