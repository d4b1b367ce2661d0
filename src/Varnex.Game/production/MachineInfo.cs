using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// One machine group's record: its zones, loader machines, trash, bot and customer side, and the answers bots and
/// zones ask of them. Every answer is computed from the current state; nothing is cached.
/// </summary>
public partial class MachineInfo : Component
{
    public List<ProductionZoneMechanic> productionZones = [];
    public SceneObject? trash;
    public SceneObject? bot;
    public MachineTypes machineType;
    public List<LoaderMachine> loaderMachines = [];
    [Required]
    public CustomerManager? customerManager;
    [Required]
    public CustomerIndexManager? customerIndexManager;

    public MachineTypes GetMachineTypes() => machineType;

    /// <summary>The first open loader machine with room for an empty container.</summary>
    public LoaderMachine? GetLoaderMachine()
    {
        foreach (LoaderMachine loader in loaderMachines)
        {
            if (loader.IsAnyEmptySpace() && loader.isOpen) return loader;
        }
        return null;
    }

    public bool FullLoaderMachineGet() => GetLoaderMachine() is not null;

    /// <summary>The first open loader machine with room that accepts a type <paramref name="cart"/> holds.</summary>
    public LoaderMachine? GetLoaderMachine(CartStack cart)
    {
        foreach (LoaderMachine loader in loaderMachines)
        {
            if (loader.IsAnyEmptySpace() && loader.isOpen && loader.AcceptsAnyOf(cart)) return loader;
        }
        return null;
    }

    /// <summary>Some open loader machine, with room or not, accepts a type <paramref name="cart"/> holds.</summary>
    public bool AnyOpenLoaderAccepts(CartStack cart)
    {
        foreach (LoaderMachine loader in loaderMachines)
        {
            if (loader.isOpen && loader.AcceptsAnyOf(cart)) return true;
        }
        return false;
    }

    /// <summary>The first open loader machine with a filled good waiting.</summary>
    public LoaderMachine? JustTakeFill()
    {
        foreach (LoaderMachine loader in loaderMachines)
        {
            if (loader.IsAnyFill && loader.isOpen) return loader;
        }
        return null;
    }

    public List<ProductionZoneMechanic> PurchasedProductZones()
    {
        var open = new List<ProductionZoneMechanic>();
        PurchasedProductZones(open);
        return open;
    }

    /// <summary>Fills <paramref name="open"/> with the open zones in scene order.</summary>
    public void PurchasedProductZones(List<ProductionZoneMechanic> open)
    {
        open.Clear();
        foreach (ProductionZoneMechanic zone in productionZones)
        {
            if (zone.isOpen) open.Add(zone);
        }
    }

    /// <summary>The open zones, fewest goods on display first; equal counts keep their scene order.</summary>
    public List<ProductionZoneMechanic> CriticalProductionZoneMechanicItself()
    {
        var zones = new List<ProductionZoneMechanic>();
        CriticalProductionZoneMechanicItself(zones);
        return zones;
    }

    /// <summary>Fills <paramref name="zones"/> with the open zones, fewest goods on display first (callers that ask often keep one list).</summary>
    public void CriticalProductionZoneMechanicItself(List<ProductionZoneMechanic> zones)
    {
        PurchasedProductZones(zones);
        int s = zones.Count;
        for (int pass = 0; pass < s - 1; pass++)
        {
            for (int i = 0; i < s - 1; i++)
            {
                // Swapping only on strictly fewer keeps the sort stable.
                if (zones[i + 1].ProductCount() < zones[i].ProductCount()) (zones[i], zones[i + 1]) = (zones[i + 1], zones[i]);
            }
        }
    }

    public List<StackType> CriticalProductionZoneMechanic()
    {
        List<ProductionZoneMechanic> zones = CriticalProductionZoneMechanicItself();
        var types = new List<StackType>(zones.Count);
        foreach (ProductionZoneMechanic zone in zones) types.Add(zone.stackType);
        return types;
    }

    /// <summary>The first zone of that type, open or not.</summary>
    public ProductionZoneMechanic? GetProductionZone(StackType stackType)
    {
        foreach (ProductionZoneMechanic zone in productionZones)
        {
            if (zone.stackType == stackType) return zone;
        }
        return null;
    }

    public SceneObject? GetBot() => bot;

    public SceneObject? Trash() => trash;

    /// <summary>When exactly one zone of the group is open, the group's first customer is called.</summary>
    public void CustomerCall()
    {
        int open = 0;
        foreach (ProductionZoneMechanic zone in productionZones)
        {
            if (zone.isOpen) open++;
        }
        if (open != 1) return;
        customerIndexManager!.NextCustomer();
    }
}
