/*
 * Opens the paper machines in list order and offers the one after the last open at its listed
 * price. OnCreate gives each machine this controller, which it needs for its store key and for
 * Buy. A purchase comes back through OpenNextMachine, which opens the machine, offers the
 * following one and raises the save signal.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The scene's paper machines, opened one after the other; keeps the index of the last open one for the save file.</summary>
public sealed class PhotocopierController : Component
{
    public List<PaperMachine> paperMachines = [];
    public int openMachineIndex;
    public int demoIndex;
    [Required]
    public PaperMachinePrices? machinePrices;

    /// <summary>Raised after each machine bought, so the purchase is saved at once.</summary>
    public SharedSignal? saveEvent;

    public static PhotocopierController? Instance => Scene.CurrentInstance<PhotocopierController>();

    public int OpenMachineIndex => openMachineIndex;

    public int NextMachineIndex => openMachineIndex + 1;

    public PaperMachinePrices? MachinePrices => machinePrices;

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
        foreach (PaperMachine machine in paperMachines) machine.InjectController(this);
    }

    public void OpenMachine(int index)
    {
        // Opens every machine up to the index: 2 opens machines 0, 1 and 2, and an index past the
        // end stops at the last.
        for (int i = 0; i < paperMachines.Count && i <= index; i++) paperMachines[i].OpenMachine();
        OfferNext();
    }

    public void OpenNextMachine()
    {
        int next = openMachineIndex + 1;
        if (next >= paperMachines.Count) return;
        // The index moves first, because OfferNext and the save both read it.
        openMachineIndex = next;
        paperMachines[next].OpenMachine();
        OfferNext();
        saveEvent?.Raise();
    }

    public void OpenMachineWhenLoaded(int index)
    {
        // OfferNext goes by this field, not by the argument, so it is set before the machines
        // open.
        openMachineIndex = index;
        OpenMachine(index);
    }

    public void DemoInitalOpenner() => OpenMachine(openMachineIndex);

    private void OfferNext()
    {
        int next = openMachineIndex + 1;
        if (next < 0 || next >= paperMachines.Count) return;
        PaperMachinePrices prices = machinePrices!;
        paperMachines[next].InjectBuyZone(0, prices.GetPrice(next));
    }
}
