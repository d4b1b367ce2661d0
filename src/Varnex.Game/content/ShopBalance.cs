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

    // ---- the floors above ----

    /// <summary>
    /// The price of each floor (index = floor; the ground floor is never sold). Floor 1 is sold on the ground floor
    /// and opens within the first hour; floor 2 is sold on floor 1 and opens within the second.
    /// </summary>
    public static readonly int[] FloorPrices = [0, 1500, 6000];

    /// <summary>
    /// The price of opening each group's area (index = machine index: 1 snacks, 2 cold, 3 cafe; the drinks are open
    /// from the start). Once open, its zones are bought one by one, the first one cheaply.
    /// </summary>
    public static readonly int[] AreaPrices = [0, 600, 2500, 4500];

    // ---- production zones of the floors above ----

    public const int ChipsZonePrice = 150;
    public const int PopcornZonePrice = 900;
    public const int NAndNZonePrice = 1600;
    public const int WaffleZonePrice = 2400;
    public const int SnacksSecondLoaderPrice = 1200;

    public const int IceCreamZonePrice = 800;
    public const int FroyoZonePrice = 4000;
    public const int MilkShakeZonePrice = 6000;
    public const int ColdSecondLoaderPrice = 3500;

    public const int CoffeeZonePrice = 1500;
    public const int TeaZonePrice = 6500;
    public const int BubbleTeaZonePrice = 8500;
    public const int CroissantZonePrice = 10000;
    public const int SandwichZonePrice = 12000;
    public const int CafeSecondLoaderPrice = 5000;

    // ---- loader line ----

    /// <summary>The second loader of the ground floor's line (the first is free).</summary>
    public const int SecondLoaderPrice = 300;

    // ---- bots ----

    /// <summary>A group's bot: cheap enough to be bought at the tutorial's last step, a few minutes into play.</summary>
    public const int BotPrice = 100;

    /// <summary>Goods a bot's cart holds before the bot capacity upgrade.</summary>
    public const int BotCartSize = 4;

    /// <summary>A bot's walking speed before the bot speed upgrade.</summary>
    public const float BotSpeed = 4f;

    // ---- upgrade stations ----
    // A level's row holds the value at that level and the price of the step to the next; the last row's price is
    // never offered (the station shows "Max Level" there).

    /// <summary>
    /// The number a floor's stations carry in their stored keys: the ground floor's stations are floor 1, so the
    /// tutorial's cart and walking-speed step is played there, and each floor above counts on from it.
    /// </summary>
    public static int StationFloor(int floorIndex) => floorIndex + 1;

    /// <summary>The number a group's bot stations carry in their stored keys: the ground floor's group is 1.</summary>
    public static int BotStationFloor(MachineTypes group) => (int)group + 1;

    /// <summary>The most goods a cart holds: the cart train hides and empties its first six segments only.</summary>
    public const int MaxCartCapacity = 6;

    /// <summary>The steps of a floor's cart capacity, from its starting size (<see cref="CartSizeByFloor"/>) up to <see cref="MaxCartCapacity"/>.</summary>
    public static readonly int[] CartCapacityPrices = [120, 400, 700];

    /// <summary>The player's walking speed, one station for the whole shop; level 0 is <see cref="PlayerSpeed"/>.</summary>
    public static readonly UpgradeLevel[] WalkingSpeedLevels =
    [
        new(80, PlayerSpeed),
        new(160, 6.6f),
        new(260, 7.2f),
        new(400, 7.8f),
        new(600, 8.4f),
        new(0, 9f),
    ];

    /// <summary>A floor's production duration multiplier (below 1 is faster); level 0 is <see cref="ProductionMultiplier"/>.</summary>
    public static readonly UpgradeLevel[] ProductionSpeedLevels =
    [
        new(120, ProductionMultiplier),
        new(220, 0.9f),
        new(360, 0.8f),
        new(540, 0.7f),
        new(800, 0.6f),
        new(0, 0.5f),
    ];

    /// <summary>The bot's absolute walking speed at each level, never below <see cref="BotSpeed"/>.</summary>
    public static readonly UpgradeLevel[] BotSpeedLevels =
    [
        new(120, BotSpeed),
        new(220, 4.5f),
        new(360, 5f),
        new(540, 5.5f),
        new(800, 6f),
        new(0, 6.5f),
    ];

    /// <summary>The capacity of a bot's cart at each level.</summary>
    public static readonly UpgradeLevel[] BotCartLevels =
    [
        new(150, BotCartSize),
        new(400, 5),
        new(0, MaxCartCapacity),
    ];

    /// <summary>A floor's cart capacity levels: its starting size, then one more a level up to <see cref="MaxCartCapacity"/>.</summary>
    public static UpgradeLevel[] CartCapacityLevels(int floorIndex)
    {
        // A floor beyond the table starts as the top floor does.
        int start = CartSizeByFloor[Math.Min(floorIndex, CartSizeByFloor.Length - 1)];
        int levels = Math.Max(1, MaxCartCapacity - start + 1);
        var rows = new UpgradeLevel[levels];
        for (int i = 0; i < levels; i++)
        {
            int price = i < levels - 1 ? CartCapacityPrices[Math.Min(i, CartCapacityPrices.Length - 1)] : 0;
            rows[i] = new UpgradeLevel(price, Math.Min(MaxCartCapacity, start + i));
        }
        return rows;
    }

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

/// <summary>One level of an upgrade station: the price of the step to the next level and the value at this one.</summary>
public readonly record struct UpgradeLevel(int Price, float Value);

/// <summary>One sold good's numbers.</summary>
public readonly record struct GoodBalance(StackType Type, int Price, int Floor, float OrderWeight);
