using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Scene wiring for a group whose first zone is open from the first run: that opening does not count itself
/// and so calls no customer (with the tutorial, buying the water zone does). Once the zones have loaded, this asks
/// the registry once; with exactly one open zone the group's first customer comes, otherwise nothing happens.
/// </summary>
public sealed class FirstCustomerCall : Component
{
    // The zones load one frame after their start; this comes after that.
    public const float Delay = 0.25f;

    public MachineTypes machineTypes;

    protected override void OnStart() => StartRoutine(Call());

    private IEnumerator<Wait> Call()
    {
        yield return Wait.Seconds(Delay);
        MachineManager registry = MachineManager.Instance
            ?? throw new InvalidOperationException("The scene has no MachineManager.");
        CustomerIndexManager queue = registry.GetCustomerIndexManager(machineTypes)!;
        // A zone restored open at load has called the customer already.
        if (queue.activeCustomer is null) registry.CustomerCall(machineTypes);
    }
}
