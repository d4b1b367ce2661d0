using System.Numerics;

namespace Varnex.Game;

/// <summary>
/// One floor of the shop: its index (cart size, coin machine slot, money event), where it stands and where its
/// own things stand, relative to <see cref="Origin"/>; how wide its room is (from the left wall, to the right), and
/// where the zone that sells the floor above stands and where it puts the player once paid (none on the top floor).
/// </summary>
public sealed record FloorLayout(int Index, Vector3 Origin, Vector3 CoinMachine, Vector3 UpgradeCartCapacity, Vector3 UpgradeSpeed,
    Vector3 UpgradeProduction, Vector3 Elevator, float Width = ShopLayout.MaxX - ShopLayout.MinX, Vector3? NextFloorSale = null,
    Vector3 NextFloorExit = default)
{
    /// <summary>What the sale of this floor asks, on the floor below (the ground floor is never sold).</summary>
    public int Price { get; init; }

    /// <summary>The cart the player has on this floor before any cart upgrade.</summary>
    public int CartSize { get; init; } = 4;

    /// <summary>The room's right wall, in the floor's space.</summary>
    public float RightX => ShopLayout.MinX + Width;

    /// <summary>What the view keeps to on this floor: its room, the centre kept in front of the back wall.</summary>
    public (Vector3 Min, Vector3 Max) CameraBounds =>
        (new(ShopLayout.MinX, Origin.Y, ShopLayout.MinZ), new(RightX, Origin.Y, ShopLayout.MaxZ - 4f));
}

/// <summary>
/// One machine group: its type (the number its stored keys carry), the floor it stands on, its zones in order (good, price, fill kind), the price of
/// each loader of its line (the first is the free one), its machines' timing, the seconds a customer walks to its
/// counter, and where its things stand.
/// </summary>
public sealed record GroupRow(MachineTypes Type, int Floor, ZoneRow[] Zones, int[] LoaderPrices, MachineTiming Timing,
    float CustomerMoveTime, GroupLayout Layout)
{
    public IEnumerable<StackType> Goods => Zones.Select(z => z.Good);

    /// <summary>The number the group's stored keys and objects' names carry ("Loaders" + key, "MachineOpener" + key).</summary>
    public int Key => (int)Type;

    /// <summary>The group's name in the content file.</summary>
    public string Id { get; init; } = Type.ToString();

    /// <summary>The word on the group's area sign.</summary>
    public string Sign { get; init; } = Type.ToString();

    /// <summary>What opening the group's area costs (the first group is open from the start).</summary>
    public int AreaPrice { get; init; }

    /// <summary>The number the group's bot stations carry in their stored keys.</summary>
    public int BotStationKey { get; init; } = 1;

    /// <summary>What the group's bot costs at its purchase station.</summary>
    public int BotPrice { get; init; } = 100;
}

/// <summary>A production zone of a group: the good it sells, its price and how a loader fills the good's container.</summary>
public readonly record struct ZoneRow(StackType Good, int Price, FillType Fill);

/// <summary>
/// Where a group's things stand, relative to its floor's origin: a producing machine and a zone per zone row (same
/// order), a loader per loader price, the counter, the customers' queue, where served goods vanish, and the places
/// kept for its trash can, bot and bot station; and the working points of its machines, zones and loaders.
/// </summary>
public sealed record GroupLayout(
    Vector3[] Machines,
    Vector3[] Zones,
    Vector3[] Loaders,
    Vector3 Counter,
    Vector3 CounterSize,
    Vector3 CustomerSpawn,
    Vector3 CustomerCounterPoint,
    Vector3 CustomerEnd,
    Vector3 ServeFinish,
    Vector3 TrashCan,
    Vector3 Bot,
    Vector3 BotPurchase,
    MachineLayout Machine,
    ZoneLayout Zone,
    LoaderLayout Loader);

/// <summary>A producing machine's working points, from its pivot: the lift's two stops, the belt's end, the display places and the player's gauge.</summary>
public sealed record MachineLayout(Vector3 LiftDown, Vector3 LiftUp, Vector3 LiftGap, Vector3 BeltEnd, Vector3[] Places, Vector3 PlaceEuler,
    Vector3 Gauge);

/// <summary>A production zone's working points, from its pivot: the display slots, the serving line's end, the delivery area and the buying zone.</summary>
public sealed record ZoneLayout(Vector3[] Slots, Vector3 LineEnd, Vector3 Delivery, Vector3 Sale);

/// <summary>A loader's gauges, from its pivot.</summary>
public sealed record LoaderLayout(Vector3 Intake, Vector3 Output);

/// <summary>A producing machine's timing: seconds per good, lift move, belt scroll, belt end to place, and the belt's scroll per good.</summary>
public sealed record MachineTiming(float Duration, float Lift, float BeltScroll, float LineEndToTarget, float ScrollPerGood);
