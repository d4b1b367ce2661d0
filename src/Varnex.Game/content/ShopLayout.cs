using System.Numerics;

namespace Varnex.Game;

/// <summary>
/// Where things stand on the ground floor (world units, Y up, Z away from the camera, +X right). The camera
/// looks from the front (−Z) over the player's shoulder: producing machines stand along the back-left wall,
/// the loader line in the middle-left, the production zones in front of the counter at the back-right, where
/// customers walk in from the left, stop at the counter facing the player and leave to the right.
/// </summary>
public static class ShopLayout
{
    // ---- the room ----
    public const float MinX = -12f;
    public const float MaxX = 12f;
    public const float MinZ = -9f;
    public const float MaxZ = 11f;
    public const float WallHeight = 1.2f;
    public const float WallThickness = 0.4f;

    /// <summary>Height of one floor above the one below.</summary>
    public const float FloorHeight = 6f;

    public static readonly Vector3 PlayerStart = new(-1f, 0f, -3f);

    /// <summary>
    /// Jump arcs of hand-overs in this room: the components' powers are a throw over a tall machine; at metre
    /// scale a hop just over the player's head reads as passing a good along.
    /// </summary>
    public const float JumpHeightScale = 0.3f;

    /// <summary>Camera offset from the player and its fixed angles: above and behind, looking forward and down.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 12.5f, -10f);
    public static readonly Vector3 CameraEuler = new(50f, 0f, 0f);
    public const float CameraFieldOfView = 52f;

    /// <summary>
    /// The floor the view keeps to: the room, with the view's centre kept this far in front of the back wall so
    /// the counter and its customers stay clear of the money counter at the top of the screen.
    /// </summary>
    public static readonly (Vector3 Min, Vector3 Max) CameraBounds = (new(MinX, 0f, MinZ), new(MaxX, 0f, MaxZ - 4f));

    // ---- producing machines, along the back-left wall, facing the player (−Z) ----
    public static readonly Vector3 WaterMachine = new(-9f, 0f, 8.6f);
    public static readonly Vector3 CokeMachine = new(-5.6f, 0f, 8.6f);
    public static readonly Vector3 EnergyMachine = new(-2.2f, 0f, 8.6f);

    /// <summary>From a machine's pivot to the middle of its player gauge area.</summary>
    public static readonly Vector3 MachineTriggerOffset = new(0f, 0f, -2.9f);

    // ---- the loader line, middle-left: intake on the left side, output on the right ----
    public static readonly Vector3 FirstLoader = new(-6f, 0f, 1.6f);
    public static readonly Vector3 SecondLoader = new(-6f, 0f, -3.4f);
    public static readonly Vector3 LoaderIntakeOffset = new(-2.6f, 0f, 0f);
    public static readonly Vector3 LoaderOutputOffset = new(2.6f, 0f, 0f);

    // ---- production zones, in front of the counter ----
    public static readonly Vector3 WaterZone = new(2.5f, 0f, 4.6f);
    public static readonly Vector3 CokeZone = new(5.5f, 0f, 4.6f);
    public static readonly Vector3 EnergyZone = new(8.5f, 0f, 4.6f);

    /// <summary>From a zone's pivot to the middle of its delivery area (and its buying zone while closed).</summary>
    public static readonly Vector3 ZoneTriggerOffset = new(0f, 0f, -2.6f);

    // ---- counter and customers ----
    public static readonly Vector3 Counter = new(5.5f, 0f, 7.3f);
    public static readonly Vector3 CounterSize = new(9f, 1.05f, 0.9f);
    public static readonly Vector3 CustomerSpawn = new(-0.5f, 0f, 9.7f);
    public static readonly Vector3 CustomerCounterPoint = new(5.5f, 0f, 8.4f);
    /// <summary>Just inside the exit door in the right wall: a customer vanishes there, never on the void outside.</summary>
    public static readonly Vector3 CustomerEnd = new(11.3f, 0f, 9.7f);

    /// <summary>Where a served good vanishes: on the counter in front of the customer.</summary>
    public static readonly Vector3 ServeFinish = new(5.5f, 1.35f, 7.9f);

    // ---- coins ----
    public static readonly Vector3 CoinMachine = new(10.6f, 0f, -1.5f);
    public static readonly Vector3 CoinTriggerOffset = new(-1.8f, 0f, 0f);

    // ---- the elevator and the sale of the floor above, in the front-right corner ----
    public static readonly Vector3 Elevator = new(10.6f, 0f, -6.8f);
    public static readonly Vector3 ElevatorSize = new(2.2f, 0.08f, 2.2f);
    public static readonly Vector3 NextFloorSale = new(10.6f, 0f, -4.3f);
    public static readonly Vector3 NextFloorExit = new(8.1f, 0f, -4.3f);

    /// <summary>Seconds the platform takes from one floor to the next.</summary>
    public const float ElevatorRideTime = 2f;

    // ---- the group's trash can and bot, the floor's stations ----
    /// <summary>In the front-left corner, its emptying area (3.5 round) clear of the loaders' pads.</summary>
    public static readonly Vector3 TrashCan = new(-10.6f, 0f, -8f);

    /// <summary>From the trash can to its coin machine, against the front wall, throwing its coins into the room.</summary>
    public static readonly Vector3 TrashCoinMachineOffset = new(7.2f, 0f, -0.2f);
    public static readonly Vector3 Bot = new(-1f, 0f, -6.5f);
    public static readonly Vector3 BotPurchase = new(0.8f, 0f, -6.5f);
    public static readonly Vector3 UpgradeCartCapacity = new(4.5f, 0f, -6.5f);
    public static readonly Vector3 UpgradeSpeed = new(6.5f, 0f, -6.5f);
    public static readonly Vector3 UpgradeProduction = new(8.5f, 0f, -6.5f);
    /// <summary>The bot's two stations, from the bot's purchase place: side by side, a step towards the room.</summary>
    public static readonly Vector3 BotCartStationOffset = new(-1.1f, 0f, 2.3f);
    public static readonly Vector3 BotSpeedStationOffset = new(1.1f, 0f, 2.3f);

    /// <summary>The ground floor's free water sample and floor 1's chips stand, both in the middle of the room's front half.</summary>
    public static readonly Vector3 FreeSample = new(3.2f, 0f, -1.6f);
    public static readonly Vector3 ShowStand = new(3.2f, 0f, -1.6f);

    /// <summary>
    /// Where the sale that opens a group's area stands: in its bay's lobby, between the bot's stations and the coins,
    /// far enough behind the upgrade pads that their floating words do not cover it.
    /// </summary>
    public static Vector3 AreaOpenerOf(GroupLayout layout) => new(layout.Loaders[^1].X + 12f, 0f, -3.2f);
    public static readonly Vector3 SchoolWing = new(-24f, 0f, 1f);

    // ---- the rows the shop is built from ----

    /// <summary>Floor 2's room holds two groups side by side: the cafe's bay starts this far right of the cold group's.</summary>
    public const float CafeBay = 24f;

    /// <summary>Floor 2's right wall: the cafe's bay is a little wider than a ground floor room.</summary>
    public const float TopFloorRightWall = MaxX + CafeBay + 4f;

    /// <summary>
    /// The three floors stacked up, each with its coin machine, stations and elevator stop in the same front-right
    /// corner; floors 0 and 1 sell the floor above beside the elevator. Floor 2 is wider, for its two groups, and its
    /// coin machine stands between them.
    /// </summary>
    public static readonly FloorLayout[] Floors =
    [
        new(0, Vector3.Zero, CoinMachine, UpgradeCartCapacity, UpgradeSpeed, UpgradeProduction, Elevator,
            NextFloorSale: NextFloorSale, NextFloorExit: NextFloorExit),
        new(1, new Vector3(0f, FloorHeight, 0f), CoinMachine, UpgradeCartCapacity, UpgradeSpeed, UpgradeProduction, Elevator,
            NextFloorSale: NextFloorSale, NextFloorExit: NextFloorExit),
        new(2, new Vector3(0f, 2f * FloorHeight, 0f), new Vector3(13.2f, 0f, -1.5f), UpgradeCartCapacity, UpgradeSpeed, UpgradeProduction,
            Elevator, Width: TopFloorRightWall - MinX),
    ];

    /// <summary>Every producing machine's working points: lift on the left, belt along the front, four places on the shelf below.</summary>
    public static readonly MachineLayout Machine = new(
        LiftDown: new(-1.05f, 0.3f, -0.45f),
        LiftUp: new(-1.05f, 1.05f, -0.45f),
        LiftGap: new(0f, 0.03f, 0f),
        BeltEnd: new(0.95f, 1.05f, -0.45f),
        Places: [.. Enumerable.Range(0, 4).Select(i => new Vector3(-0.84f + (0.56f * i), 0.5f, -0.85f))],
        PlaceEuler: Vector3.Zero,
        Gauge: MachineTriggerOffset);

    /// <summary>Every production zone's working points: six slots along the table, the front one nearest the counter.</summary>
    public static readonly ZoneLayout Zone = new(
        Slots: [.. Enumerable.Range(0, 6).Select(i => new Vector3(0f, 0.73f, -1.15f + (0.46f * i)))],
        LineEnd: new(0f, 1.13f, 2.7f),
        Delivery: ZoneTriggerOffset,
        Sale: ZoneTriggerOffset);

    public static readonly LoaderLayout Loader = new(LoaderIntakeOffset, LoaderOutputOffset);

    /// <summary>The drinks group of the ground floor.</summary>
    public static readonly GroupLayout Drinks = new(
        Machines: [WaterMachine, CokeMachine, EnergyMachine],
        Zones: [WaterZone, CokeZone, EnergyZone],
        Loaders: [FirstLoader, SecondLoader],
        Counter, CounterSize, CustomerSpawn, CustomerCounterPoint, CustomerEnd, ServeFinish,
        TrashCan, Bot, BotPurchase, Machine, Zone, Loader);

    /// <summary>
    /// A group's layout for <paramref name="zones"/> zones in a bay starting <paramref name="bayX"/> right of the room's
    /// left end, customers leaving through the right wall at <paramref name="rightWall"/>: its producing machines along the back-left wall, the customers' door just right of them, the zones in
    /// front of the counter after it, the loader line in the middle-left, and the bot's places at the front.
    /// </summary>
    public static GroupLayout Bay(int zones, float bayX, float rightWall)
    {
        const float MachinePitch = 2.8f, ZonePitch = 2.4f;
        var shift = new Vector3(bayX, 0f, 0f);
        Vector3[] machines = [.. Enumerable.Range(0, zones).Select(i => shift + new Vector3(-10.4f + (MachinePitch * i), 0f, WaterMachine.Z))];
        float door = machines[^1].X + 1.8f;
        float firstZone = door + 1.8f;
        Vector3[] zoneAt = [.. Enumerable.Range(0, zones).Select(i => new Vector3(firstZone + (ZonePitch * i), 0f, WaterZone.Z))];
        float middle = (zoneAt[0].X + zoneAt[^1].X) * 0.5f;
        float counterWidth = zoneAt[^1].X - zoneAt[0].X + 2f;
        return new GroupLayout(
            Machines: machines,
            Zones: zoneAt,
            Loaders: [shift + FirstLoader, shift + SecondLoader],
            Counter: Counter with { X = middle },
            CounterSize: CounterSize with { X = counterWidth },
            CustomerSpawn: CustomerSpawn with { X = door },
            CustomerCounterPoint: CustomerCounterPoint with { X = middle },
            CustomerEnd: CustomerEnd with { X = rightWall - 0.7f },
            ServeFinish: ServeFinish with { X = middle },
            TrashCan: shift + TrashCan, Bot: shift + Bot, BotPurchase: shift + BotPurchase, Machine, Zone, Loader);
    }

    /// <summary>The snacks group of floor 1: chips, popcorn and N&amp;N poured solid, and waffles straight from their machine.</summary>
    public static readonly GroupLayout Snacks = Bay(4, 0f, MaxX);

    /// <summary>The cold group of floor 2, on the left: laid out as the ground floor's drinks.</summary>
    public static readonly GroupLayout Cold = Drinks;

    /// <summary>The cafe of floor 2, in the bay right of the cold group; its customers leave through floor 2's right wall.</summary>
    public static readonly GroupLayout Cafe = Bay(5, CafeBay, TopFloorRightWall);
}
