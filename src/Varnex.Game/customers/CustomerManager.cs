using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Orders at one group's counter: draws what the customer at the counter wants among the goods the group's open
/// zones offer, has it paid as coins, asks the zones to serve it and, once all of it arrived, calls the next customer.
/// </summary>
public partial class CustomerManager : Component
{
    private const float PayDelay = 0.65f;
    private const float NextCustomerDelay = 0.2f;

    public List<StackType> stacks = [];
    public Dictionary<StackType, ProductionButton?> buttons = [];
    public List<StackProbability> stackProbabilities = [];
    public List<StackAndProduction> stackAndProductions = [];
    [Required]
    public CustomerIndexManager? customerIndexManager;
    public List<StackType> requestedStacks = [];

    private Action? _coin;
    private Action? _newCustomer;

    /// <summary>A zone opened: its type joins the goods on offer (once), with the button that shows it is wanted.</summary>
    public void AddStack(StackType stackType, ProductionButton? button)
    {
        if (stacks.Contains(stackType)) return;
        buttons[stackType] = button;
        stacks.Add(stackType);
    }

    // The counts an order can have, as the log writes them: the line is built from no value at all.
    private static readonly string[] _countTexts = ["0", "1", "2", "3"];

    /// <summary>The customer at the counter orders; the order is paid 0.65 s later and each zone concerned serves one good.</summary>
    public void RequestStack(CustomerAnimation customerAnimation)
    {
        ArgumentNullException.ThrowIfNull(customerAnimation);
        if (stacks.Count >= 3)
        {
            Scene.Log.Info("Requested Couuuuuunt");
            int count = StackCount();
            Scene.Log.Info(count < _countTexts.Length ? _countTexts[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int i = 0; i < count; i++)
            {
                // Repeated draws collapse: a good is ordered at most once.
                StackType drawn = GetWeightedRandom(stacks);
                if (!requestedStacks.Contains(drawn)) requestedStacks.Add(drawn);
            }
        }
        else if (stacks.Count > 0)
        {
            requestedStacks.Add(GetWeightedRandom(stacks));
        }
        Scene.Tweens.Delay(PayDelay, _coin ??= Coin);
        customerAnimation.UpPay();
        for (int i = 0; i < requestedStacks.Count; i++)
        {
            StackType type = requestedStacks[i];
            Zone(type).StackWanted();
            if (buttons.TryGetValue(type, out ProductionButton? button)) button?.SetWantedMaterial();
        }
    }

    /// <summary>No order is open.</summary>
    public bool StackCheck() => requestedStacks.Count == 0;

    /// <summary>How many kinds an order asks for: 1, 2 or 3 at 65, 25 and 10 in a hundred.</summary>
    public int StackCount() => CountFor(Scene.Random.Range(0, 100));

    /// <summary>One good of <paramref name="stacks"/>, drawn by the order weights.</summary>
    public StackType GetWeightedRandom(List<StackType> stacks) => PickWeighted(stacks, Scene.Random.Value);

    /// <summary>One ordered good arrived. A good that is not ordered is ignored.</summary>
    public void GivenStack(StackType stackType)
    {
        if (requestedStacks.Count == 0 || !requestedStacks.Contains(stackType)) return;
        buttons.TryGetValue(stackType, out ProductionButton? button);
        requestedStacks.Remove(stackType);
        if (!requestedStacks.Contains(stackType)) button?.SetNaturalMaterial();
        if (requestedStacks.Count == 0)
        {
            Served++;
            Scene.Tweens.Delay(NextCustomerDelay, _newCustomer ??= newCustomer);
        }
    }

    /// <summary>Customers whose whole order was given this session.</summary>
    public int Served { get; private set; }

    /// <summary>Pays the open order as coins at the machine of its first good's floor.</summary>
    public void Coin()
    {
        // An order that came to nothing (no goods on offer) has nothing to pay.
        if (requestedStacks.Count == 0) return;
        GameManager game = GameManager.Instance ?? throw new InvalidOperationException("The scene has no GameManager.");
        game.Coin(requestedStacks);
    }

#pragma warning disable IDE1006 // the documented name
    public void newCustomer() =>
#pragma warning restore IDE1006
        customerIndexManager!.NextCustomer2();

    public void MakePurple(int floorIndex) => _ = floorIndex;

    public void DeActiveBlink()
    {
    }

    public void DeActiveColor()
    {
    }

    internal static int CountFor(int roll) => roll <= 64 ? 1 : roll <= 89 ? 2 : 3;

    /// <summary>The first good whose running weight total passes sum × <paramref name="v"/>; the last when none does.</summary>
    internal StackType PickWeighted(List<StackType> stacks, float v)
    {
        ArgumentNullException.ThrowIfNull(stacks);
        if (stacks.Count == 0) throw new ArgumentException("There is no good to draw from.", nameof(stacks));
        float sum = 0f;
        foreach (StackType type in stacks) sum += Weight(type);
        float threshold = sum * v;
        float total = 0f;
        foreach (StackType type in stacks)
        {
            total += Weight(type);
            if (threshold < total) return type;
        }
        return stacks[^1];
    }

    private float Weight(StackType type)
    {
        foreach (StackProbability row in stackProbabilities)
        {
            if (row.stackType == type) return row.probabilityWeight;
        }
        throw new KeyNotFoundException($"Customer manager '{Name}' has no order weight for {type}.");
    }

    private ProductionZoneMechanic Zone(StackType type)
    {
        foreach (StackAndProduction row in stackAndProductions)
        {
            if (row.stackType == type)
                return row.GetProductionZoneMechanic() ?? throw new InvalidOperationException($"No production zone is set for {type}.");
        }
        throw new KeyNotFoundException($"Customer manager '{Name}' has no production zone for {type}.");
    }
}
