using Varnex.Platform;

namespace Varnex.Game;

/// <summary>One machine group's record: its zones, trash, bot and customer side.</summary>
public partial class MachineInfo : Component
{
    public List<ProductionZoneMechanic> productionZones = [];
    public SceneObject? trash;
    public SceneObject? bot;
    public MachineTypes machineType;
    public CustomerManager? customerManager;

    public MachineTypes GetMachineTypes() => machineType;
}
