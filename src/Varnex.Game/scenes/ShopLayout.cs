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

    /// <summary>Height of the next floor above.</summary>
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

    // ---- the group's trash can and bot, the floor's stations ----
    /// <summary>In the front-left corner, its emptying area (3.5 round) clear of the loaders' pads.</summary>
    public static readonly Vector3 TrashCan = new(-10.6f, 0f, -8f);

    /// <summary>From the trash can to its coin machine, against the front wall, throwing its coins into the room.</summary>
    public static readonly Vector3 TrashCoinMachineOffset = new(7.2f, 0f, -0.2f);
    public static readonly Vector3 Bot = new(-1f, 0f, -6.5f);
    public static readonly Vector3 BotPurchase = new(1.5f, 0f, -6.5f);
    public static readonly Vector3 UpgradeCartCapacity = new(4.5f, 0f, -6.5f);
    public static readonly Vector3 UpgradeSpeed = new(6.5f, 0f, -6.5f);
    public static readonly Vector3 UpgradeProduction = new(8.5f, 0f, -6.5f);
    public static readonly Vector3 Elevator = new(10.6f, 0f, -6.8f);

    /// <summary>The bot's two stations, from the bot's purchase place: side by side, a step towards the room.</summary>
    public static readonly Vector3 BotCartStationOffset = new(-1.1f, 0f, 2.3f);
    public static readonly Vector3 BotSpeedStationOffset = new(1.1f, 0f, 2.3f);

    /// <summary>The first machine opener's place, on floor 1 before the upper-floor group's doors.</summary>
    public static readonly Vector3 FirstMachineOpener = new(0f, 0f, -1f);
    public static readonly Vector3 SchoolWing = new(-24f, 0f, 1f);

    // ---- the rows the shop is built from ----

    /// <summary>The built floors; a floor without a row is an empty place.</summary>
    public static readonly FloorLayout[] Floors =
    [
        new(0, Vector3.Zero, CoinMachine, UpgradeCartCapacity, UpgradeSpeed, UpgradeProduction, Elevator),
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
}
