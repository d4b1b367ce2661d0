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

    public const int WaterZonePrice = 0;
    public const int CokeZonePrice = 160;
    public const int EnergyZonePrice = 600;

    // ---- the floors above ----

    /// <summary>
    /// The price of each floor (index = floor; the ground floor is never sold). Floor 1 is sold on the ground floor
    /// and opens within the first hour; floor 2 is sold on floor 1 and opens within the second.
    /// </summary>
    public static readonly int[] FloorPrices = [0, 1500, 6000];

    // ---- production zones of the floors above (the first zone of a group opens the group) ----

    public const int ChipsZonePrice = 300;
    public const int PopcornZonePrice = 900;
    public const int NAndNZonePrice = 1600;
    public const int WaffleZonePrice = 2400;
    public const int SnacksSecondLoaderPrice = 1200;

    public const int IceCreamZonePrice = 2500;
    public const int FroyoZonePrice = 4000;
    public const int MilkShakeZonePrice = 6000;
    public const int ColdSecondLoaderPrice = 3500;

    public const int CoffeeZonePrice = 5000;
    public const int TeaZonePrice = 6500;
    public const int BubbleTeaZonePrice = 8500;
    public const int CroissantZonePrice = 10000;
    public const int SandwichZonePrice = 12000;
    public const int CafeSecondLoaderPrice = 5000;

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
    /// counter of its group. The ground floor sells drinks, floor 1 snacks, floor 2 cold things and the cafe.
    /// </summary>
    public static readonly GoodBalance[] Goods =
    [
        new(StackType.Water, 4, 0, 1f),
        new(StackType.Coke, 6, 0, 1f),
        new(StackType.Energy, 9, 0, 1f),
        new(StackType.Beer, 10, 0, 1f),
        new(StackType.Waffle, 9, 1, 1f),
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
        new(StackType.Sandwich, 20, 2, 1f),
        new(StackType.Banana, 8, 2, 1f),
        new(StackType.Croissant, 16, 2, 1f),
    ];

    /// <summary>Liquid fill heights (the fill table's rows); types without a row fill to 5.</summary>
    public static readonly (StackType Type, float MaxFill)[] LiquidFill =
    [
        (StackType.Water, 5f),
        (StackType.Coke, 5f),
        (StackType.Energy, 4f),
        (StackType.Coffee, 4.5f),
        (StackType.Tea, 4.5f),
        (StackType.BubbleTea, 5f),
        (StackType.MilkShake, 4.5f),
    ];

    /// <summary>Every producing machine's timing.</summary>
    public static readonly MachineTiming Machine =
        new(ProductionDuration, LiftDuration, BeltScrollDuration, LineEndToTargetDuration, BeltScrollPerGood);

    /// <summary>
    /// The shop's machine groups, each on its floor: its zones with their goods, prices and fill kinds (a good without
    /// a container comes straight from its machine, and its fill kind is not used), and its loader line's prices. A
    /// group with a row is built; its layout says where its things stand.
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
        new(MachineTypes.Machine2, 1,
        [
            new(StackType.Chips, ChipsZonePrice, FillType.Solid),
            new(StackType.Popcorn, PopcornZonePrice, FillType.Solid),
            new(StackType.NAndN, NAndNZonePrice, FillType.Solid),
            new(StackType.Waffle, WaffleZonePrice, FillType.Solid),
        ],
        [0, SnacksSecondLoaderPrice], Machine, CustomerMoveTime, ShopLayout.Snacks),
        new(MachineTypes.Machine3, 2,
        [
            new(StackType.IceCream, IceCreamZonePrice, FillType.Iced),
            new(StackType.Froyo, FroyoZonePrice, FillType.Iced),
            new(StackType.MilkShake, MilkShakeZonePrice, FillType.MilkShake),
        ],
        [0, ColdSecondLoaderPrice], Machine, CustomerMoveTime, ShopLayout.Cold),
        new(MachineTypes.Machine4, 2,
        [
            new(StackType.Coffee, CoffeeZonePrice, FillType.Liquid),
            new(StackType.Tea, TeaZonePrice, FillType.Liquid),
            new(StackType.BubbleTea, BubbleTeaZonePrice, FillType.MilkShake),
            new(StackType.Croissant, CroissantZonePrice, FillType.Solid),
            new(StackType.Sandwich, SandwichZonePrice, FillType.Solid),
        ],
        [0, CafeSecondLoaderPrice], Machine, CustomerMoveTime, ShopLayout.Cafe),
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
