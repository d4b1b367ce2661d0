namespace Varnex.Game;

/// <summary>
/// Every number the shop's economy turns on, in one place: prices, durations, cart sizes, order weights.
/// A sale pays its good's price in coins and every coin is worth <see cref="CoinValue"/>, so a sale brings
/// price × 2. The ground floor is tuned so a player who keeps the water loop going buys the Coke zone in
/// about three minutes (the scripted playthrough checks it).
/// </summary>
public static class ShopBalance
{
    // ---- the player ----

    /// <summary>Units per second at full stick.</summary>
    public const float PlayerSpeed = 6f;

    /// <summary>1 / seconds of walking until the facing follows the stick directly.</summary>
    public const float PlayerTurn = 6f;

    /// <summary>Cart capacity by floor (0, 1, 2); the train manages six segments at most.</summary>
    public static readonly int[] CartSizeByFloor = [4, 5, 6];

    /// <summary>Segments the player's train builds.</summary>
    public const int TrainSegments = 6;

    // ---- producing machines (the same for every good of the floor) ----

    /// <summary>Seconds per good, before the production multiplier.</summary>
    public const float ProductionDuration = 2f;

    /// <summary>One lift move; must stay below half the production duration.</summary>
    public const float LiftDuration = 0.4f;

    /// <summary>Belt move and jump to the display place; lift + 2.5 × this must stay below the production duration.</summary>
    public const float LineEndToTargetDuration = 0.5f;

    /// <summary>Belt stripes scroll (not scaled by the multiplier).</summary>
    public const float BeltScrollDuration = 0.5f;

    /// <summary>Texture offset the belt scrolls per good.</summary>
    public const float BeltScrollPerGood = 0.5f;

    /// <summary>Starting production multiplier (the production upgrade lowers it later).</summary>
    public const float ProductionMultiplier = 1f;

    // ---- production zones of the ground floor ----

    /// <summary>Paid at the tutorial's first step from the start money and its bonus; without the tutorial the zone opens free.</summary>
    public const int WaterZonePrice = 20;
    public const int CokeZonePrice = 160;
    public const int EnergyZonePrice = 600;

    // ---- loader line ----

    /// <summary>The second loader of the ground floor's line (the first is free).</summary>
    public const int SecondLoaderPrice = 300;

    // ---- customers ----

    /// <summary>Seconds a customer walks from the spawn point to the counter.</summary>
    public const float CustomerMoveTime = 2.5f;

    /// <summary>Money each coin brings when it reaches the player (a trash machine's coins bring 1).</summary>
    public const int CoinValue = 2;

    /// <summary>Coins each coin machine prepares in the pool.</summary>
    public const int CoinPoolCount = 40;

    /// <summary>Goods of each type the pool prepares.</summary>
    public const int GoodPoolCount = 8;

    /// <summary>
    /// Every good that can be sold: its price (in coins), the floor it is sold on, and its order weight at the
    /// counter of its group. The ground floor sells drinks; the rows of the upper floors stand ready for them.
    /// </summary>
    public static readonly GoodBalance[] Goods =
    [
        new(StackType.Water, 4, 0, 1f),
        new(StackType.Coke, 6, 0, 1f),
        new(StackType.Energy, 9, 0, 1f),
        new(StackType.Beer, 10, 0, 1f),
        new(StackType.Waffle, 6, 1, 1f),
        new(StackType.Biscuit, 6, 1, 1f),
        new(StackType.Chips, 8, 1, 1f),
        new(StackType.Popcorn, 10, 1, 1f),
        new(StackType.NAndN, 12, 1, 1f),
        new(StackType.Chocolate, 12, 1, 1f),
        new(StackType.IceCream, 14, 2, 1f),
        new(StackType.Froyo, 16, 2, 1f),
        new(StackType.MilkShake, 18, 2, 1f),
        new(StackType.Coffee, 14, 2, 1f),
        new(StackType.Tea, 14, 2, 1f),
        new(StackType.BubbleTea, 18, 2, 1f),
        new(StackType.IcedCoffee, 16, 2, 1f),
        new(StackType.Donut, 12, 2, 1f),
        new(StackType.Sandwich, 16, 2, 1f),
        new(StackType.Banana, 8, 2, 1f),
        new(StackType.Croissant, 12, 2, 1f),
    ];

    /// <summary>Liquid fill heights (the fill table's rows); types without a row fill to 5.</summary>
    public static readonly (StackType Type, float MaxFill)[] LiquidFill =
    [
        (StackType.Water, 5f),
        (StackType.Coke, 5f),
        (StackType.Energy, 4f),
    ];

    /// <summary>Every producing machine's timing.</summary>
    public static readonly MachineTiming Machine =
        new(ProductionDuration, LiftDuration, BeltScrollDuration, LineEndToTargetDuration, BeltScrollPerGood);

    /// <summary>
    /// The shop's machine groups, each on its floor: its zones with their goods, prices and fill kinds, and its loader
    /// line's prices. A group with a row is built; its layout says where its things stand.
    /// </summary>
    public static readonly GroupRow[] Groups =
    [
        new(MachineTypes.Machine1, 0,
        [
            new(StackType.Water, WaterZonePrice, FillType.Liquid),
            new(StackType.Coke, CokeZonePrice, FillType.Liquid),
            new(StackType.Energy, EnergyZonePrice, FillType.Liquid),
        ],
        [0, SecondLoaderPrice], Machine, CustomerMoveTime, ShopLayout.Drinks),
    ];

    /// <summary>The balance row of a good; every sold type has one.</summary>
    public static GoodBalance Of(StackType type)
    {
        foreach (GoodBalance row in Goods)
        {
            if (row.Type == type) return row;
        }
        throw new KeyNotFoundException($"The shop balance has no row for {type}.");
    }
}

/// <summary>One sold good's numbers.</summary>
public readonly record struct GoodBalance(StackType Type, int Price, int Floor, float OrderWeight);
