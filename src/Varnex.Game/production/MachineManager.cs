/*
 * Keeps the scene-wide lookup from a machine group's type to its MachineInfo, which machines and
 * production zones reach through Instance. OnStart builds the dictionary from the scene's list, so
 * a query made before then throws even for a listed group. Each query goes through Record and is
 * answered by the group's record from its current state, so a null result means the group exists
 * but has nothing to offer.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The machine registry: one record per machine group, keyed by its type. Asking about a group without a record is an error.</summary>
public partial class MachineManager : Component
{
    public List<MachineInfo> machineInfos = [];
    public Dictionary<MachineTypes, MachineInfo> realMachine = [];

    public static MachineManager? Instance => Scene.CurrentInstance<MachineManager>();

    // The first registry wins; later ones stay in the scene unregistered.
    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.KeepFirst);

    protected override void OnStart()
    {
        // Keys are taken once here: a record added to the list or given another machineType
        // afterwards is not re-indexed.
        foreach (MachineInfo info in machineInfos)
        {
            if (!realMachine.TryAdd(info.machineType, info))
                throw new InvalidOperationException($"Machine group {info.machineType} has two records.");
        }
    }

    public LoaderMachine? GetLoaderMachine(MachineTypes machineTypes) => Record(machineTypes).GetLoaderMachine();

    public bool FullLoaderMachineGet(MachineTypes machineTypes) => Record(machineTypes).FullLoaderMachineGet();

    public LoaderMachine? GetLoaderMachine(MachineTypes machineTypes, CartStack cart) => Record(machineTypes).GetLoaderMachine(cart);

    /// <summary>
    /// True while GetLoaderMachine with the same cart gives null means that the open loaders
    /// accepting its goods have no room left.
    /// </summary>
    public bool AnyOpenLoaderAccepts(MachineTypes machineTypes, CartStack cart) => Record(machineTypes).AnyOpenLoaderAccepts(cart);

    public LoaderMachine? JustTakeFill(MachineTypes machineTypes) => Record(machineTypes).JustTakeFill();

    public List<StackType> CriticalProductionZoneMechanic(MachineTypes machineTypes) => Record(machineTypes).CriticalProductionZoneMechanic();

    /// <summary>
    /// Open zones showing 5, 2 and 2 goods come back as 2, 2, 5.
    /// </summary>
    public List<ProductionZoneMechanic> CriticalProductionZoneMechanicItself(MachineTypes machineTypes) =>
        Record(machineTypes).CriticalProductionZoneMechanicItself();

    /// <summary>The same into a list the caller keeps.</summary>
    public void CriticalProductionZoneMechanicItself(MachineTypes machineTypes, List<ProductionZoneMechanic> into) =>
        Record(machineTypes).CriticalProductionZoneMechanicItself(into);

    public ProductionZoneMechanic? GetProductionZone(MachineTypes machineTypes, StackType stackType) =>
        Record(machineTypes).GetProductionZone(stackType);

    public SceneObject? GetBot(MachineTypes machineTypes) => Record(machineTypes).GetBot();

    public SceneObject? Trash(MachineTypes machineTypes) => Record(machineTypes).Trash();

    /// <summary>
    /// Buying a zone calls this twice, before and after its open flag is set: a group's first zone
    /// counts 0 then 1, its second 1 then 2, so either purchase calls one customer.
    /// </summary>
    public void CustomerCall(MachineTypes machineTypes) => Record(machineTypes).CustomerCall();

    public CustomerManager? GetCustomerMachiner(MachineTypes machineTypes) => Record(machineTypes).customerManager;

    public CustomerIndexManager? GetCustomerIndexManager(MachineTypes machineTypes) => Record(machineTypes).customerIndexManager;

    private MachineInfo Record(MachineTypes machineTypes) =>
        realMachine.TryGetValue(machineTypes, out MachineInfo? info)
            ? info
            : throw new KeyNotFoundException($"No machine record for {machineTypes}.");
}
