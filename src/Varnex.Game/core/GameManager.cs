using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Turns orders into coins on the right floor, forwards deliveries to customers, publishes the floor's cart size.</summary>
public sealed class GameManager : Component
{
    public const float NoMoneyDistance = 999999f;

    public SharedEvent? onCartSizeChanged;
    [Required]
    public StackStats? stackStats;
    public List<Transform> Money = [];
    public CoinMachine?[] coinMachines = new CoinMachine?[3];
    [Required]
    public SharedInt?[] cartCount = new SharedInt?[3];

    public static GameManager? Instance => Scene.CurrentInstance<GameManager>();

    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.TakeOver);

    /// <summary>Pays an order: the summed prices become coins at the machine of the first good's floor.</summary>
    public void Coin(List<StackType> stackTypes)
    {
        if (stackTypes.Count == 0) throw new ArgumentException("An order without goods cannot be paid.", nameof(stackTypes));
        StackStats table = Table();
        int sum = 0;
        foreach (StackType type in stackTypes) sum += table.GetPrice(type);
        int floor = table.GetFloor(stackTypes[0]);
        if (floor < 0 || floor >= coinMachines.Length)
            throw new ArgumentOutOfRangeException(nameof(stackTypes), floor, $"{stackTypes[0]} lies on no floor with a coin machine.");
        CoinMachine machine = coinMachines[floor]
            ?? throw new InvalidOperationException($"No coin machine is set for floor {floor}.");
        machine.MakeCoin(sum);
    }

    /// <summary>A served good reached its zone's finish point: the group's customer has received it.</summary>
    public void OnAProductDrop(StackType stackType, MachineTypes machineTypes)
    {
        // The lookups only check that the good has a row; a good without one is a scene error.
        StackStats table = Table();
        _ = table.GetPrice(stackType);
        _ = table.GetFloor(stackType);
        MachineManager registry = MachineManager.Instance
            ?? throw new InvalidOperationException("The scene has no MachineManager.");
        CustomerManager customers = registry.GetCustomerMachiner(machineTypes)!;
        customers.GivenStack(stackType);
    }

    /// <summary>The cart sizes are listed top floor first, so floor 0 reads the last one.</summary>
    public void OnNewFloor(int floor)
    {
        int index = floor switch
        {
            0 => 2,
            1 => 1,
            2 => 0,
            _ => -1,
        };
        if (index < 0) return;
        SharedInt size = cartCount[index]!;
        onCartSizeChanged?.Raise(size.Value);
    }

    public void AddMoney(Transform piece) => Money.Add(piece);

    public void RemoveMoney(Transform piece) => Money.Remove(piece);

    /// <summary>The nearest loose money piece; ties keep the earlier one. Forgets pieces that no longer exist.</summary>
    public Transform? ClosestMoney(Vector3 position)
    {
        Money.RemoveAll(static t => t is null || t.SceneObject.IsDestroyed);
        Transform? best = null;
        float bestDistance = NoMoneyDistance;
        foreach (Transform piece in Money)
        {
            float distance = Vector3.Distance(position, piece.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = piece;
            }
        }
        return best;
    }

    private StackStats Table() =>
        stackStats!;
}
