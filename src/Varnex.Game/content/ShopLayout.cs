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
    public static float FloorHeight => ShopContent.Current.FloorHeight;

    // Clear of the bot stations in front of it: a player left standing at the start pays into nothing.
    public static readonly Vector3 PlayerStart = new(-1f, 0f, -2f);

    /// <summary>
    /// Jump arcs of hand-overs in this room: the components' powers are a throw over a tall machine; at metre
    /// scale a hop just over the player's head reads as passing a good along.
    /// </summary>
    public const float JumpHeightScale = 0.3f;

    /// <summary>Camera offset from the player and its fixed angles: above and behind, looking forward and down.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 10.3f, -12.25f);
    public static readonly Vector3 CameraEuler = new(40f, 0f, 0f);
    public const float CameraFieldOfView = 52f;

    /// <summary>
    /// The floor the view keeps to: the room, with the view's centre kept this far in front of the back wall so
    /// the counter and its customers stay clear of the money counter at the top of the screen.
    /// </summary>
    public static readonly (Vector3 Min, Vector3 Max) CameraBounds = (new(MinX, 0f, MinZ), new(MaxX, 0f, MaxZ - 4f));

    // ---- producing machines, along the back-left wall, facing the player (−Z) ----
    public static Vector3 WaterMachine => Ground.Machines[0];

    /// <summary>From a machine's pivot to the middle of its player gauge area.</summary>
    public static readonly Vector3 MachineTriggerOffset = new(0f, 0f, -2.9f);

    // ---- the loader line, middle-left: intake on the left side, output on the right ----
    public static Vector3 FirstLoader => Ground.Loaders[0];
    public static readonly Vector3 LoaderIntakeOffset = new(-2.6f, 0f, 0f);
    public static readonly Vector3 LoaderOutputOffset = new(2.6f, 0f, 0f);

    // ---- production zones, in front of the counter ----
    public static Vector3 WaterZone => Ground.Zones[0];
    public static Vector3 CokeZone => Ground.Zones[1];

    /// <summary>From a zone's pivot to the middle of its delivery area (and its buying zone while closed).</summary>
    public static readonly Vector3 ZoneTriggerOffset = new(0f, 0f, -2.6f);

    // ---- customers ----
    public static Vector3 CustomerSpawn => Ground.CustomerSpawn;

    /// <summary>Just inside the exit door in the right wall: a customer vanishes there, never on the void outside.</summary>
    public static Vector3 CustomerEnd => Ground.CustomerEnd;

    // ---- coins ----
    public static Vector3 CoinMachine => GroundFloor.CoinMachine;
    public static readonly Vector3 CoinTriggerOffset = new(-1.8f, 0f, 0f);

    // ---- the elevator in the front-right corner ----
    public static readonly Vector3 ElevatorSize = new(2.2f, 0.08f, 2.2f);

    /// <summary>Seconds the platform takes from one floor to the next.</summary>
    public const float ElevatorRideTime = 2f;

    // ---- the group's trash can and bot, the floor's stations ----
    /// <summary>From the trash can to its coin machine, against the front wall, throwing its coins into the room.</summary>
    public static readonly Vector3 TrashCoinMachineOffset = new(7.2f, 0f, -0.2f);
    public static Vector3 BotPurchase => Ground.BotPurchase;
    public static Vector3 UpgradeCartCapacity => GroundFloor.UpgradeCartCapacity;
    public static Vector3 UpgradeSpeed => GroundFloor.UpgradeSpeed;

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

    /// <summary>The floors' rows, from the content file.</summary>
    public static IReadOnlyList<FloorLayout> Floors => ShopContent.Current.Floors;

    /// <summary>The ground floor's row.</summary>
    public static FloorLayout GroundFloor => ShopContent.Current.Floors[0];

    /// <summary>The drinks group of the ground floor and the snacks group of floor 1, as the content lays them out.</summary>
    public static GroupLayout Drinks => Ground;
    public static GroupLayout Snacks => (ShopContent.Current.Group("snacks") ?? ShopContent.Current.Groups[0]).Layout;

    /// <summary>The layout of the first group, the ground floor's, where the tutorial plays.</summary>
    public static GroupLayout Ground => ShopContent.Current.Groups[0].Layout;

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

    /// <summary>
    /// A group's layout for <paramref name="zones"/> zones in a bay starting <paramref name="bayX"/> right of the room's
    /// left end, customers leaving through the right wall at <paramref name="rightWall"/>: laid out from
    /// <paramref name="from"/> (the first group's), its producing machines along the back-left wall, the customers'
    /// door just right of them, the zones in front of the counter after it, the loader line in the middle-left, and
    /// the bot's places at the front.
    /// </summary>
    public static GroupLayout Bay(GroupLayout from, int zones, float bayX, float rightWall)
    {
        const float MachinePitch = 2.8f, ZonePitch = 2.4f;
        var shift = new Vector3(bayX, 0f, 0f);
        Vector3[] machines = [.. Enumerable.Range(0, zones).Select(i => shift + new Vector3(-10.4f + (MachinePitch * i), 0f, from.Machines[0].Z))];
        float door = machines[^1].X + 1.8f;
        float firstZone = door + 1.8f;
        Vector3[] zoneAt = [.. Enumerable.Range(0, zones).Select(i => new Vector3(firstZone + (ZonePitch * i), 0f, from.Zones[0].Z))];
        float middle = (zoneAt[0].X + zoneAt[^1].X) * 0.5f;
        float counterWidth = zoneAt[^1].X - zoneAt[0].X + 2f;
        return new GroupLayout(
            Machines: machines,
            Zones: zoneAt,
            Loaders: [.. from.Loaders.Select(l => shift + l)],
            Counter: from.Counter with { X = middle },
            CounterSize: from.CounterSize with { X = counterWidth },
            CustomerSpawn: from.CustomerSpawn with { X = door },
            CustomerCounterPoint: from.CustomerCounterPoint with { X = middle },
            CustomerEnd: from.CustomerEnd with { X = rightWall - 0.7f },
            ServeFinish: from.ServeFinish with { X = middle },
            TrashCan: shift + from.TrashCan, Bot: shift + from.Bot, BotPurchase: shift + from.BotPurchase, Machine, Zone, Loader);
    }
}
