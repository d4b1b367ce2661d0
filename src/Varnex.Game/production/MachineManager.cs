using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The machine registry: one record per machine group, keyed by its type.</summary>
public partial class MachineManager : Component
{
    internal static MachineManager? instance;

    public List<MachineInfo> machineInfos = [];
    public Dictionary<MachineTypes, MachineInfo> realMachine = [];

    public static MachineManager? Instance => instance;

    protected override void OnCreate()
    {
        // The first registry wins; later ones stay unregistered.
        if (instance is null || instance.IsDestroyed || instance.Scene != Scene) instance = this;
    }

    protected override void OnStart()
    {
        foreach (MachineInfo info in machineInfos)
        {
            if (!realMachine.TryAdd(info.machineType, info))
                throw new InvalidOperationException($"Machine group {info.machineType} has two records.");
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public CustomerManager? GetCustomerMachiner(MachineTypes machineTypes) => Record(machineTypes).customerManager;

    private MachineInfo Record(MachineTypes machineTypes) =>
        realMachine.TryGetValue(machineTypes, out MachineInfo? info)
            ? info
            : throw new KeyNotFoundException($"No machine record for {machineTypes}.");
}
