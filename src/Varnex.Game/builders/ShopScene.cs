using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Builds "VarnexReloaded", the shop, from its rows: every floor of <see cref="ShopLayout.Floors"/> with its room,
/// coin machine, the sale of the floor above and empty named places, and on it every group of <see cref="ShopBalance.Groups"/>
/// with its zones and producing machines, loader line, counter and customer queue; then the elevator that joins the
/// floors with its floor buttons, the player with cart and train, the money counter and the camera. Spots with nothing
/// on them are empty named places. Numbers come from <see cref="ShopBalance"/>, positions from <see cref="ShopLayout"/>.
/// </summary>
public static class ShopScene
{
    public const string Name = StartupScenes.Main;
    public const string TemplatesName = "Templates";

    public static void Build(Scene scene) => BuildShop(scene);

    /// <summary>The shop of a scene built by <see cref="Build"/>, or null.</summary>
    public static Shop? Of(Scene scene) => scene.FindComponent<ShopHandles>(includeInactive: true)?.Shop;

    public static Shop BuildShop(Scene scene) => BuildShop(scene, ShopLayout.Floors, ShopBalance.Groups);

    /// <summary>The shop built from the given floor and group rows, with every add-on.</summary>
    public static Shop BuildShop(Scene scene, IReadOnlyList<FloorLayout> floorRows, IReadOnlyList<GroupRow> groupRows) =>
        BuildShop(scene, floorRows, groupRows, ShopAddOns.All);

    /// <summary>
    /// The shop built from the given floor and group rows: its floors, groups, elevator, player and stations; then
    /// each of <paramref name="addOns"/> in order (the street, the school wing, the tutorial, the scripted player...),
    /// then the object pool with what the shop and its add-ons asked it to prepare.
    /// </summary>
    public static Shop BuildShop(Scene scene, IReadOnlyList<FloorLayout> floorRows, IReadOnlyList<GroupRow> groupRows, IReadOnlyList<ShopAddOn> addOns)
    {
        scene.Tweens.JumpHeightScale = ShopLayout.JumpHeightScale;
        // Templates live under an inactive root: they are copied, never run.
        Transform templates = scene.CreateObject(TemplatesName, active: false).Transform;

        ShopManagers managers = ShopPrefabs.Managers(scene);
        SceneObject analytics = scene.CreateObject("Analytics");
        analytics.AddComponent<AnalyticAuthorization>();
        analytics.AddComponent<AnalyticEventService>();
        SceneObject kept = ShopPrefabs.KeptPlaces(scene);
        ShopPlayer player = ShopPrefabs.Player(scene, templates, ShopLayout.PlayerStart, managers.GameManager,
            floorRows[0].CartSize);
        SceneWiring.ConnectCartSize(managers.CartSizeChanged, player.Cart);
        var playerSpeed = new SharedFloat(ShopBalance.PlayerSpeed) { Name = "PlayerSpeed" };
        SceneWiring.ConnectPlayerSpeed(playerSpeed, player.Movement);
        VirtualCamera camera = ShopPrefabs.FollowCamera(scene, player.Root.Transform);
        // The buttons come first: the sale of a floor unlocks its button as it loads.
        List<Button> floorButtons = ShopPrefabs.FloorButtons(scene, floorRows.Count);

        var parts = new ShopParts(scene, templates, managers, player, kept,
            ShopPrefabs.CoinTemplate(scene, templates), ShopPrefabs.CustomerTemplates(scene, templates),
            scene.CreateObject("MachineManager", active: false), floorButtons);
        var floors = new List<ShopFloor>();
        foreach (FloorLayout floor in floorRows)
        {
            bool above = floor.Index + 1 < floorButtons.Count && floorRows.Any(f => f.Index == floor.Index + 1);
            floors.Add(BuildFloor(parts, floor, groupRows, above));
        }
        ShopElevator elevator = ShopPrefabs.Elevator(scene, floors, player, floorButtons, camera);
        for (int i = 0; i < ShopBalance.CartSizeByFloor.Length; i++)
        {
            if (!floors.Exists(f => f.Layout.Index == i))
                ShopPrefabs.Slot(scene, kept, "Floor " + i.ToString(CultureInfo.InvariantCulture), new Vector3(0f, ShopLayout.FloorHeight * i, 0f));
        }
        SceneObject schoolSlot = ShopPrefabs.Slot(scene, kept, "SchoolWing", ShopLayout.SchoolWing);
        PlayerSpeedIncreaseZoneController walkingSpeed = ShopPrefabs.WalkingSpeedStation(scene,
            [.. floors.Select(f => f.Stations.WalkingSpeedZone)], playerSpeed);

        List<ShopGroup> groups = [.. floors.SelectMany(f => f.Groups)];
        var zoneByType = new Dictionary<StackType, ProductionZoneMechanic>();
        foreach (ShopGroup group in groups)
        {
            foreach (KeyValuePair<StackType, ProductionZoneMechanic> zone in group.Zones) zoneByType[zone.Key] = zone.Value;
        }
        ShopPrefabs.FillStackTable(managers.StackStats, zoneByType);

        MachineManager registry = parts.Registry.AddComponent<MachineManager>();
        foreach (ShopGroup group in groups) registry.machineInfos.Add(group.Info);
        parts.Registry.SetActive(true);

        // The content's check holds both: the ground floor is the first floor row, its group the first group row.
        ShopFloor ground = floors[0];
        ShopGroup first = groups.Find(g => ReferenceEquals(g.Row, groupRows[0])) ?? groups[0];
        var shop = new Shop(scene, managers, player)
        {
            Registry = registry,
            Floors = floors,
            Groups = groups,
            Machines = first.Machines,
            Zones = first.Zones,
            FirstLoader = first.Loaders[0],
            SecondLoader = first.Loaders.Count > 1 ? first.Loaders[1] : null,
            LoaderLine = first.Line,
            Customers = first.Customers,
            Queue = first.Queue,
            CoinMachine = ground.CoinMachine,
            Elevator = elevator,
            PlayerSpeed = playerSpeed,
            WalkingSpeed = walkingSpeed,
        };
        var build = new ShopBuild(shop, templates, camera, ground, first, schoolSlot);
        build.PoolItems.Add(new PoolItem(parts.CoinTemplate, ShopBalance.CoinPoolCount));
        foreach (ShopGroup group in groups)
        {
            foreach (SceneObject template in group.GoodTemplates.Values) build.PoolItems.Add(new PoolItem(template, ShopBalance.GoodPoolCount));
        }
        foreach (ShopAddOn addOn in addOns) addOn.Install(build);
        shop.Pool = ShopPrefabs.Pool(scene, build.PoolItems);
        scene.CreateObject("First Customer Call").AddComponent<FirstCustomerCall>().machineTypes = first.Row.Type;
        scene.CreateObject("Shop").AddComponent<ShopHandles>().Shop = shop;
        scene.CreateObject("Last Seen").AddComponent<LastSeenKeeper>();
        return shop;
    }

    /// <summary>
    /// One floor: its room, the groups whose rows stand on it, its coin machine paying into the money owner, the sale
    /// of the floor above when there is one, and its kept places. Every position is relative to the floor's origin.
    /// </summary>
    public static ShopFloor BuildFloor(ShopParts parts, FloorLayout layout, IReadOnlyList<GroupRow> groupRows, bool sellsFloorAbove = false)
    {
        Scene scene = parts.Scene;
        SceneObject floor = ShopPrefabs.Floor(scene, layout);
        // One multiplier a floor: the floor's production upgrade lowers it for all its machines.
        var multiplier = new SharedFloat { Name = "ProductionDurationMultiplier", Value = ShopBalance.ProductionMultiplier };
        var groups = new List<ShopGroup>();
        foreach (GroupRow row in groupRows)
        {
            if (row.Floor != layout.Index) continue;
            groups.Add(BuildGroup(parts.ForGroups, floor.Transform, row, multiplier, firstGroup: ReferenceEquals(row, groupRows[0])));
            ShopPrefabs.CustomerDoors(scene, groups[^1].Root.Transform, row.Layout, layout.RightX);
        }

        // The floor's walkable area, taken before its shutters go up and while the floor stands in place: bots and
        // the walk to the elevator use it (the player walks through pads and shutters alike, touching none).
        scene.Navigation.Build(layout.Origin.Y, new Vector3(ShopLayout.MinX, layout.Origin.Y, ShopLayout.MinZ),
            new Vector3(layout.RightX, layout.Origin.Y, ShopLayout.MaxZ), anchor: floor.Transform);
        for (int g = 0; g < groups.Count; g++)
        {
            GroupRow row = groups[g].Row;
            // Every group but the ground floor's stands behind shutters until its area is bought.
            if (!ReferenceEquals(row, groupRows[0]))
            {
                groups[g] = groups[g] with
                {
                    Opener = ShopPrefabs.AreaOpener(scene, floor.Transform, groups[g], row.Key, row.AreaPrice,
                        ShopLayout.AreaOpenerOf(row.Layout), parts.Player.Root.Transform),
                };
            }
        }

        string index = layout.Index.ToString(CultureInfo.InvariantCulture);
        var onMoneySent = new SharedEvent { Name = "OnMoneySent Floor " + index };
        CoinMachine coins = ShopPrefabs.CoinMachine(scene, floor.Transform, layout.CoinMachine, parts.CoinTemplate, parts.Player.Collision,
            onMoneySent, firstMachine: layout.Index == 0);
        coins.bankKey = CoinMachine.BankKey(layout.Index);
        SceneWiring.ConnectMoney(onMoneySent, parts.Managers.ScoreManager);
        GameManager gameManager = parts.Managers.GameManager;
        // A floor row beyond the coin machine table's length widens it.
        if (layout.Index >= gameManager.coinMachines.Length) Array.Resize(ref gameManager.coinMachines, layout.Index + 1);
        gameManager.coinMachines[layout.Index] = coins;

        FloorStations stations = ShopPrefabs.FloorStations(parts, floor.Transform, layout, multiplier);
        RoofOpener? sale = null;
        if (sellsFloorAbove && layout.NextFloorSale is not null)
        {
            int above = layout.Index + 1;
            sale = ShopPrefabs.FloorSale(scene, floor.Transform, layout, above, ShopBalance.FloorPrices[above], parts.FloorButtons[above],
                parts.Player.Root.Transform);
        }
        return new ShopFloor(layout, floor, coins, groups, sale) { Stations = stations };
    }

    /// <summary>
    /// One machine group from its row: the counter, the good templates, a producing machine of empty containers for
    /// each zone (the zone owns it), the loader line, the customer queue and the group's record for the registry.
    /// Positions come from the row's layout, relative to <paramref name="floor"/>.
    /// </summary>
    /// <param name="firstGroup">The content's first group, on the ground floor: its area is open from the start, its first loader is the tutorial's and its bot stations count from the ground floor.</param>
    public static ShopGroup BuildGroup(GroupParts parts, Transform floor, GroupRow row, SharedFloat multiplier, bool firstGroup)
    {
        Scene scene = parts.Scene;
        GroupLayout layout = row.Layout;

        CartStack cart = parts.PlayerCart;
        ShopPrefabs.CustomerCounter(scene, floor, layout.Counter, layout.CounterSize);
        // The bot comes first: every machine, zone and loader of the group trades with its cart.
        BotPurhcase botStation = ShopPrefabs.BotStation(scene, floor, layout.BotPurchase, layout.Bot - layout.BotPurchase,
            row.Floor, row.Type, row.BotPrice,
            station => ShopPrefabs.Bot(scene, station, parts.Templates, row.Type, ShopBalance.BotCartSize, ShopBalance.BotSpeed), out ShopBot bot);
        CartStack botCart = bot.Cart;
        var trashMoney = new SharedEvent { Name = "OnMoneySent Trash " + row.Type };
        SceneWiring.ConnectMoney(trashMoney, parts.Score);
        Trash trash = ShopPrefabs.TrashCan(scene, floor, layout.TrashCan, ShopLayout.TrashCoinMachineOffset, parts.CoinTemplate,
            parts.PlayerCollision, trashMoney, cart);
        trash.tailBot = bot.Train;
        trash.coinMachine!.bankKey = CoinMachine.TrashBankKey(row.Type);

        var goodTemplates = new Dictionary<StackType, SceneObject>();
        foreach (ZoneRow zoneRow in row.Zones)
        {
            goodTemplates[zoneRow.Good] = ShopPrefabs.GoodTemplate(scene, zoneRow.Good, parts.Templates);
            if (HasContainer(zoneRow.Good))
                goodTemplates[EmptyOf(zoneRow.Good)] = ShopPrefabs.GoodTemplate(scene, EmptyOf(zoneRow.Good), parts.Templates);
        }

        // Producing machines make the empty containers (or, for a good without one, the good itself); each belongs to
        // the zone of the good it becomes.
        // Under its floor, so it moves with the floor when the floor is parked.
        SceneObject production = scene.CreateObject("Production " + row.Type, Vector3.Zero, floor);
        var zones = new List<ProductionZoneMechanic>();
        var zoneByType = new Dictionary<StackType, ProductionZoneMechanic>();
        var machines = new Dictionary<StackType, MachineBase>();
        for (int i = 0; i < row.Zones.Length; i++)
        {
            (StackType type, int price, _) = row.Zones[i];
            StackType empty = HasContainer(type) ? EmptyOf(type) : type;
            Vector3 zoneAt = layout.Zones[i];
            MachineBase machine = ShopPrefabs.ProducingMachine(scene, production.Transform, layout.Machines[i], empty, goodTemplates[empty],
                cart, multiplier, row.Type, layout.Machine, row.Timing, botCart);
            Vector3 finish = layout.ServeFinish with { X = layout.ServeFinish.X + ((zoneAt.X - layout.CustomerCounterPoint.X) * 0.15f) };
            ProductionZoneMechanic zone = ShopPrefabs.ProductionZone(scene, production.Transform, zoneAt, type, price, machine,
                goodTemplates[type], cart, row.Type, layout.Zone, finish, botCart);
            machines[type] = machine;
            zones.Add(zone);
            zoneByType[type] = zone;
        }

        var recipes = new List<LoaderRecipe>();
        foreach (ZoneRow zoneRow in row.Zones)
        {
            if (HasContainer(zoneRow.Good))
                recipes.Add(new LoaderRecipe(EmptyOf(zoneRow.Good), zoneRow.Good, goodTemplates[zoneRow.Good], zoneRow.Fill));
        }
        var loaders = new List<LoaderMachine>();
        for (int i = 0; i < row.LoaderPrices.Length; i++)
        {
            string name = "Loader " + (i + 1).ToString(CultureInfo.InvariantCulture);
            loaders.Add(ShopPrefabs.Loader(scene, production.Transform, name, layout.Loaders[i], recipes, cart, parts.FillStats,
                row.LoaderPrices[i], tutorialLoader: firstGroup && i == 0, layout.Loader, botCart));
        }

        (CustomerManager customers, CustomerIndexManager queue) = ShopPrefabs.CustomerSide(scene, production.Transform,
            row.Type.ToString(), parts.CustomerTemplates, zones, layout, row.CustomerMoveTime);

        BotStations botStations = ShopPrefabs.BotStations(scene, production.Transform, layout.BotPurchase, row, firstGroup, bot.Logic, bot.Cart);
        botStation.purchase1 = botStations.Capacity.SceneObject;
        botStation.purchase2 = botStations.Speed.SceneObject;
        // They are sold once the bot is owned; buying it shows them.
        botStations.Capacity.SceneObject.SetActive(botStation.isPurchase);
        botStations.Speed.SceneObject.SetActive(botStation.isPurchase);
        MachineInfo info = scene.CreateObject("MachineInfo " + row.Type, parts.Registry.Transform).AddComponent<MachineInfo>();
        info.machineType = row.Type;
        info.productionZones.AddRange(zones);
        info.loaderMachines.AddRange(loaders);
        info.customerManager = customers;
        info.customerIndexManager = queue;
        info.bot = bot.Root;
        info.trash = trash.SceneObject;

        // The line opens and sells its loaders as it is created, so it comes after them.
        LoadersParent line = ShopPrefabs.LoaderLine(scene, production.Transform, row.Key, [.. loaders]);
        return new ShopGroup(row, production, machines, zoneByType, loaders, line, customers, queue, info, goodTemplates)
        {
            BotStations = botStations,
            Bot = bot,
            BotStation = botStation,
            Trash = trash,
        };
    }


    /// <summary>The drinks of the ground floor, in zone order.</summary>
    public static StackType[] GroundFloorGoods => [.. ShopContent.Current.Groups[0].Goods];

    /// <summary>The empty container a producing machine makes for <paramref name="good"/>.</summary>
    public static StackType EmptyOf(StackType good) =>
        ShopContent.Current.Good(good).Empty ?? throw new ArgumentException($"{good} comes straight from its machine, in no container.", nameof(good));

    /// <summary>Whether a good comes out of an empty container that a loader fills (a waffle or a croissant does not).</summary>
    public static bool HasContainer(StackType good) => ShopContent.Current.IsGood(good) && ShopContent.Current.Good(good).HasContainer;
}

/// <summary>What every floor of the shop is built with: the shop-wide templates, managers, player and roots.</summary>
public sealed record ShopParts(
    Scene Scene,
    Transform Templates,
    ShopManagers Managers,
    ShopPlayer Player,
    SceneObject KeptPlaces,
    SceneObject CoinTemplate,
    List<SceneObject> CustomerTemplates,
    SceneObject Registry,
    IReadOnlyList<Button> FloorButtons)
{
    public GroupParts ForGroups => new(Scene, Templates, Player.Cart, Managers.FillStats, KeptPlaces, CustomerTemplates, Registry)
    {
        CoinTemplate = CoinTemplate,
        PlayerCollision = Player.Collision,
        Score = Managers.ScoreManager,
    };
}

/// <summary>
/// What a machine group is built with: the templates root its good templates go under, the player's cart, the fill
/// table, the kept places root, the customer templates, and the registry object its record goes under; for the
/// trash can's coin machine, the coin template, the player it sends coins to and the money owner its coins pay.
/// </summary>
public sealed record GroupParts(
    Scene Scene,
    Transform Templates,
    CartStack PlayerCart,
    FillStats FillStats,
    SceneObject KeptPlaces,
    List<SceneObject> CustomerTemplates,
    SceneObject Registry)
{
    public required SceneObject CoinTemplate { get; init; }

    public required PlayerCollision PlayerCollision { get; init; }

    public required ScoreManager Score { get; init; }
}

/// <summary>A built floor: its row, room, coin machine, groups, the sale of the floor above if it has one, and its upgrade stations.</summary>
public sealed record ShopFloor(FloorLayout Layout, SceneObject Root, CoinMachine CoinMachine, IReadOnlyList<ShopGroup> Groups,
    RoofOpener? NextFloorSale = null)
{
    public required FloorStations Stations { get; init; }
}

/// <summary>A built machine group: its row and its parts, the machines and zones by the good the zone sells.</summary>
public sealed record ShopGroup(
    GroupRow Row,
    SceneObject Root,
    IReadOnlyDictionary<StackType, MachineBase> Machines,
    IReadOnlyDictionary<StackType, ProductionZoneMechanic> Zones,
    IReadOnlyList<LoaderMachine> Loaders,
    LoadersParent Line,
    CustomerManager Customers,
    CustomerIndexManager Queue,
    MachineInfo Info,
    IReadOnlyDictionary<StackType, SceneObject> GoodTemplates)
{
    public BotStations? BotStations { get; init; }

    public required ShopBot Bot { get; init; }

    public required BotPurhcase BotStation { get; init; }

    public required Trash Trash { get; init; }

    /// <summary>The sale that opens the group's area; the ground floor's group is open from the start.</summary>
    public MachineOpener? Opener { get; init; }
}

/// <summary>
/// Handles on the shop's main parts, for its scripted player and tests: every floor and group, and shortcuts to
/// the ground floor's group and coin machine.
/// </summary>
public sealed class Shop(Scene scene, ShopManagers managers, ShopPlayer player)
{
    public Scene Scene { get; } = scene;

    public ShopManagers Managers { get; } = managers;

    public ShopPlayer Player { get; } = player;

    public ObjectsPool? Pool { get; set; }

    public MachineManager? Registry { get; init; }

    public IReadOnlyList<ShopFloor> Floors { get; init; } = [];

    public IReadOnlyList<ShopGroup> Groups { get; init; } = [];

    /// <summary>The producing machine of each zone, by the good the zone sells.</summary>
    public IReadOnlyDictionary<StackType, MachineBase> Machines { get; init; } = new Dictionary<StackType, MachineBase>();

    public IReadOnlyDictionary<StackType, ProductionZoneMechanic> Zones { get; init; } = new Dictionary<StackType, ProductionZoneMechanic>();

    public LoaderMachine? FirstLoader { get; init; }

    public LoaderMachine? SecondLoader { get; init; }

    public LoadersParent? LoaderLine { get; init; }

    public CustomerManager? Customers { get; init; }

    public CustomerIndexManager? Queue { get; init; }

    public CoinMachine? CoinMachine { get; init; }

    /// <summary>The elevator, its floor buttons and the switcher.</summary>
    public ShopElevator? Elevator { get; init; }

    /// <summary>The player's walking speed, which the walking speed station sets.</summary>
    public SharedFloat? PlayerSpeed { get; init; }

    /// <summary>The shop's one walking speed station, offered on every floor.</summary>
    public PlayerSpeedIncreaseZoneController? WalkingSpeed { get; init; }

    /// <summary>The tutorial, when the shop was built with it.</summary>
    public ShopTutorial? Tutorial { get; set; }

    /// <summary>The school wing, when the shop was built with it.</summary>
    public SchoolWingParts? School { get; set; }
}

/// <summary>Keeps the built shop's handles in the scene, so whoever has only the scene can find them.</summary>
public sealed class ShopHandles : Component
{
    public Shop? Shop { get; set; }
}
