namespace Varnex.Game;

/// <summary>
/// The shop's economy as the code asks for it: every number comes from the content file (<see cref="ShopContent.Current"/>);
/// this only names them and derives the tables the builders need. A sale pays its good's price in coins and every
/// coin is worth <see cref="CoinValue"/>, so a sale brings price × that.
/// </summary>
public static class ShopBalance
{
    private static ShopContent C => ShopContent.Current;

    // ---- the player ----

    /// <summary>Units per second at full stick.</summary>
    public static float PlayerSpeed => C.PlayerSpeed;

    /// <summary>1 / seconds of walking until the facing follows the stick directly.</summary>
    public static float PlayerTurn => C.PlayerTurn;

    /// <summary>Cart capacity by floor, from the floors' rows.</summary>
    public static int[] CartSizeByFloor => [.. C.Floors.Select(f => f.CartSize)];

    /// <summary>Segments the player's train builds.</summary>
    public static int TrainSegments => C.TrainSegments;

    /// <summary>Starting production multiplier (the production upgrade lowers it later).</summary>
    public const float ProductionMultiplier = 1f;

    // ---- named prices of the first floors, for the tutorial, the scripted player and tests ----

    /// <summary>The tutorial's zone: paid at its first step from the start money and its bonus.</summary>
    public static int WaterZonePrice => ZonePrice(StackType.Water);
    public static int CokeZonePrice => ZonePrice(StackType.Coke);
    public static int EnergyZonePrice => ZonePrice(StackType.Energy);
    public static int ChipsZonePrice => ZonePrice(StackType.Chips);

    /// <summary>The second loader of the ground floor's line (the first is free).</summary>
    public static int SecondLoaderPrice => C.Groups[0].LoaderPrices[1];

    /// <summary>The price of each floor (index = floor; the ground floor is never sold).</summary>
    public static int[] FloorPrices => [.. C.Floors.Select(f => f.Price)];

    /// <summary>What opening each group's area costs, in the content's order of groups (the first is open from the start).</summary>
    public static int[] AreaPrices => [.. C.Groups.Select(g => g.AreaPrice)];

    /// <summary>What a zone costs, by the good it sells.</summary>
    public static int ZonePrice(StackType good)
    {
        foreach (GroupRow group in C.Groups)
        {
            foreach (ZoneRow zone in group.Zones)
            {
                if (zone.Good == good) return zone.Price;
            }
        }
        throw new KeyNotFoundException($"No zone of the content sells {good}.");
    }

    // ---- bots ----

    /// <summary>A group's bot: cheap enough to be bought at the tutorial's last step, a few minutes into play.</summary>
    public static int BotPrice => C.BotPrice;

    /// <summary>Goods a bot's cart holds before the bot capacity upgrade.</summary>
    public static int BotCartSize => C.BotCartSize;

    /// <summary>A bot's walking speed before the bot speed upgrade.</summary>
    public static float BotSpeed => C.BotSpeed;

    // ---- upgrade stations ----

    /// <summary>
    /// The number a floor's stations carry in their stored keys: the ground floor's stations are floor 1, so the
    /// tutorial's cart and walking-speed step is played there, and each floor above counts on from it.
    /// </summary>
    public static int StationFloor(int floorIndex) => floorIndex + 1;

    /// <summary>The most goods a cart holds: the cart train hides and empties its first six segments only.</summary>
    public static int MaxCartCapacity => C.MaxCartCapacity;

    /// <summary>The steps of a floor's cart capacity, from its starting size up.</summary>
    public static int[] CartCapacityPrices => C.Stations.CartCapacityPrices;

    /// <summary>The player's walking speed, one station for the whole shop.</summary>
    public static UpgradeLevel[] WalkingSpeedLevels => C.Stations.WalkingSpeed;

    /// <summary>A floor's production duration multiplier (below 1 is faster).</summary>
    public static UpgradeLevel[] ProductionSpeedLevels => C.Stations.Production;

    /// <summary>The bot's absolute walking speed at each level.</summary>
    public static UpgradeLevel[] BotSpeedLevels => C.Stations.BotSpeed;

    /// <summary>The capacity of a bot's cart at each level.</summary>
    public static UpgradeLevel[] BotCartLevels => C.Stations.BotCart;

    /// <summary>A floor's cart capacity levels: its starting size, then one more a level up to <see cref="MaxCartCapacity"/>.</summary>
    public static UpgradeLevel[] CartCapacityLevels(int floorIndex)
    {
        ShopContent c = C;
        // A floor beyond the table starts as the top floor does.
        int start = c.Floors[Math.Min(floorIndex, c.Floors.Count - 1)].CartSize;
        int[] prices = c.Stations.CartCapacityPrices;
        int levels = Math.Max(1, c.MaxCartCapacity - start + 1);
        var rows = new UpgradeLevel[levels];
        for (int i = 0; i < levels; i++)
        {
            int price = i < levels - 1 ? prices[Math.Min(i, prices.Length - 1)] : 0;
            rows[i] = new UpgradeLevel(price, Math.Min(c.MaxCartCapacity, start + i));
        }
        return rows;
    }

    // ---- customers and coins ----

    /// <summary>Money each coin brings when it reaches the player.</summary>
    public static int CoinValue => C.CoinValue;

    /// <summary>Money each coin of a trash can's machine brings.</summary>
    public static int TrashCoinValue => C.TrashCoinValue;

    /// <summary>Coins each coin machine prepares in the pool.</summary>
    public static int CoinPoolCount => C.CoinPoolCount;

    /// <summary>Goods of each type the pool prepares.</summary>
    public static int GoodPoolCount => C.GoodPoolCount;

    /// <summary>Every good that can be sold: its price (in coins), the floor it is sold on, and its order weight.</summary>
    public static GoodBalance[] Goods => [.. C.Goods.Select(g => new GoodBalance(g.Type, g.Price, g.Floor, g.OrderWeight))];

    /// <summary>Liquid fill heights of the goods that have one; types without a row fill to 5.</summary>
    public static (StackType Type, float MaxFill)[] LiquidFill =>
        [.. C.Goods.Where(g => g.LiquidFill is not null).Select(g => (g.Type, g.LiquidFill!.Value))];

    /// <summary>The shop's machine groups, each on its floor, in the content file's order.</summary>
    public static GroupRow[] Groups => [.. C.Groups];

    /// <summary>The balance row of a good; every sold type has one.</summary>
    public static GoodBalance Of(StackType type)
    {
        GoodRow g = C.Good(type);
        return new GoodBalance(g.Type, g.Price, g.Floor, g.OrderWeight);
    }
}

/// <summary>One level of an upgrade station: the price of the step to the next level and the value at this one.</summary>
public readonly record struct UpgradeLevel(int Price, float Value);

/// <summary>One sold good's numbers.</summary>
public readonly record struct GoodBalance(StackType Type, int Price, int Floor, float OrderWeight);
