using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Builds "VarnexReloaded", the shop. For now its ground floor, complete for group <see cref="MachineTypes.Machine1"/>
/// (drinks): the water, coke and energy zones with their producing machines, the loader line, the customer
/// counter, the floor's coin machine, the player with cart and train, the money counter and the camera; places
/// are kept for what later issues add. Numbers come from <see cref="ShopBalance"/>, positions from <see cref="ShopLayout"/>.
/// </summary>
public static class ShopScene
{
    public const string Name = StartupScenes.Main;
    public const string TemplatesName = "Templates";

    public static void Build(Scene scene) => BuildShop(scene);

    /// <summary>The shop of a scene built by <see cref="Build"/>, or null.</summary>
    public static Shop? Of(Scene scene) => scene.FindComponent<ShopHandles>(includeInactive: true)?.Shop;

    public static Shop BuildShop(Scene scene)
    {
        // Templates live under an inactive root: they are copied, never run.
        Transform templates = scene.CreateObject(TemplatesName, active: false).Transform;

        ShopManagers managers = ShopPrefabs.Managers(scene);
        SceneObject floor = ShopPrefabs.GroundFloor(scene);
        ShopPrefabs.CustomerCounter(scene, floor.Transform);
        SceneObject kept = ShopPrefabs.KeptPlaces(scene);

        ShopPlayer player = ShopPrefabs.Player(scene, templates, ShopLayout.PlayerStart, managers.GameManager,
            ShopBalance.CartSizeByFloor[0]);
        SceneWiring.ConnectCartSize(managers.CartSizeChanged, player.Cart);
        ShopPrefabs.FollowCamera(scene, player.Root.Transform);

        var goodTemplates = new Dictionary<StackType, SceneObject>();
        foreach (StackType type in GroundFloorGoods)
        {
            goodTemplates[type] = ShopPrefabs.GoodTemplate(scene, type, templates);
            goodTemplates[EmptyOf(type)] = ShopPrefabs.GoodTemplate(scene, EmptyOf(type), templates);
        }
        SceneObject coinTemplate = ShopPrefabs.CoinTemplate(scene, templates);

        // Producing machines make the empty containers; each belongs to the zone of the good it becomes.
        var multiplier = new SharedFloat { Name = "ProductionDurationMultiplier", Value = ShopBalance.ProductionMultiplier };
        SceneObject production = scene.CreateObject("Production " + Group);
        var zones = new List<ProductionZoneMechanic>();
        var zoneByType = new Dictionary<StackType, ProductionZoneMechanic>();
        var machines = new Dictionary<StackType, MachineBase>();
        foreach ((StackType type, Vector3 machineAt, Vector3 zoneAt, int price) in _groundFloorZones)
        {
            StackType empty = EmptyOf(type);
            MachineBase machine = ShopPrefabs.ProducingMachine(scene, production.Transform, machineAt, empty, goodTemplates[empty],
                player.Cart, multiplier, Group);
            ProductionZoneMechanic zone = ShopPrefabs.ProductionZone(scene, production.Transform, zoneAt, type, price, machine,
                goodTemplates[type], player.Cart, Group);
            machines[type] = machine;
            zones.Add(zone);
            zoneByType[type] = zone;
        }

        var recipes = new List<LoaderRecipe>();
        foreach (StackType type in GroundFloorGoods)
            recipes.Add(new LoaderRecipe(EmptyOf(type), type, goodTemplates[type], LoaderMachine.FillType.Liquid));
        LoaderMachine firstLoader = ShopPrefabs.Loader(scene, production.Transform, "Loader 1", ShopLayout.FirstLoader, recipes,
            player.Cart, managers.FillStats, 0, tutorialLoader: true);
        LoaderMachine secondLoader = ShopPrefabs.Loader(scene, production.Transform, "Loader 2", ShopLayout.SecondLoader, recipes,
            player.Cart, managers.FillStats, ShopBalance.SecondLoaderPrice, tutorialLoader: false);

        List<SceneObject> customerTemplates = ShopPrefabs.CustomerTemplates(scene, templates);
        (CustomerManager customers, CustomerIndexManager queue) =
            ShopPrefabs.CustomerSide(scene, production.Transform, Group.ToString(), customerTemplates, zones);

        var onMoneySent = new SharedEvent { Name = "OnMoneySent Floor 0" };
        CoinMachine coins = ShopPrefabs.CoinMachine(scene, floor.Transform, ShopLayout.CoinMachine, coinTemplate, player.Collision,
            onMoneySent, firstMachine: true);
        SceneWiring.ConnectMoney(onMoneySent, managers.ScoreManager);
        managers.GameManager.coinMachines[0] = coins;
        ShopPrefabs.FillStackTable(managers.StackStats, zoneByType);

        // The group's record: its bot and trash are kept places until their issues bring them.
        SceneObject botStation = kept.Transform.Find("Slot: BotPurchase")!.SceneObject;
        botStation.SetActive(false);
        botStation.AddComponent<BotPurhcase>();
        SceneObject bot = scene.CreateObject("Bot " + Group, botStation.Transform);
        SceneObject registryObject = scene.CreateObject("MachineManager", active: false);
        MachineInfo info = scene.CreateObject("MachineInfo " + Group, registryObject.Transform).AddComponent<MachineInfo>();
        info.machineType = Group;
        info.productionZones.AddRange(zones);
        info.loaderMachines.Add(firstLoader);
        info.loaderMachines.Add(secondLoader);
        info.customerManager = customers;
        info.customerIndexManager = queue;
        info.bot = bot;
        info.trash = kept.Transform.Find("Slot: TrashCan")!.SceneObject;
        MachineManager registry = registryObject.AddComponent<MachineManager>();
        registry.machineInfos.Add(info);
        registryObject.SetActive(true);

        // The line opens and sells its loaders as it is created, so it comes after them.
        LoadersParent line = ShopPrefabs.LoaderLine(scene, production.Transform, 0, firstLoader, secondLoader);

        SchoolWingParts school = SchoolWing.Build(scene, kept.Transform.Find("Slot: SchoolWing")!, templates, floor, player, managers);

        var poolItems = new List<PoolItem> { new(coinTemplate, ShopBalance.CoinPoolCount) };
        poolItems.AddRange(school.PoolItems);
        foreach (SceneObject template in goodTemplates.Values) poolItems.Add(new PoolItem(template, ShopBalance.GoodPoolCount));
        ObjectsPool pool = ShopPrefabs.Pool(scene, poolItems);

        scene.CreateObject("First Customer Call").AddComponent<FirstCustomerCall>().machineTypes = Group;

        var shop = new Shop(scene, managers, player)
        {
            Pool = pool,
            Registry = registry,
            Machines = machines,
            Zones = zoneByType,
            FirstLoader = firstLoader,
            SecondLoader = secondLoader,
            LoaderLine = line,
            Customers = customers,
            Queue = queue,
            CoinMachine = coins,
        };
        SceneObject autoplay = scene.CreateObject("Autoplay");
        autoplay.AddComponent<ShopHandles>().Shop = shop;
        autoplay.AddComponent<AutoplayScript>().Create = _ => ShopAutoplay.Create(shop);
        return shop;
    }

    public const MachineTypes Group = MachineTypes.Machine1;

    /// <summary>The drinks of the ground floor, in zone order.</summary>
    public static readonly StackType[] GroundFloorGoods = [StackType.Water, StackType.Coke, StackType.Energy];

    /// <summary>Each zone's good, where its producing machine and the zone stand, and its price.</summary>
    private static readonly (StackType Type, Vector3 Machine, Vector3 Zone, int Price)[] _groundFloorZones =
    [
        (StackType.Water, ShopLayout.WaterMachine, ShopLayout.WaterZone, ShopBalance.WaterZonePrice),
        (StackType.Coke, ShopLayout.CokeMachine, ShopLayout.CokeZone, ShopBalance.CokeZonePrice),
        (StackType.Energy, ShopLayout.EnergyMachine, ShopLayout.EnergyZone, ShopBalance.EnergyZonePrice),
    ];

    public static StackType EmptyOf(StackType good) => good + 1;
}

/// <summary>Handles on the shop's main parts, for its scripted player and tests.</summary>
public sealed class Shop(Scene scene, ShopManagers managers, ShopPlayer player)
{
    public Scene Scene { get; } = scene;

    public ShopManagers Managers { get; } = managers;

    public ShopPlayer Player { get; } = player;

    public ObjectsPool? Pool { get; init; }

    public MachineManager? Registry { get; init; }

    /// <summary>The producing machine of each zone, by the good the zone sells.</summary>
    public IReadOnlyDictionary<StackType, MachineBase> Machines { get; init; } = new Dictionary<StackType, MachineBase>();

    public IReadOnlyDictionary<StackType, ProductionZoneMechanic> Zones { get; init; } = new Dictionary<StackType, ProductionZoneMechanic>();

    public LoaderMachine? FirstLoader { get; init; }

    public LoaderMachine? SecondLoader { get; init; }

    public LoadersParent? LoaderLine { get; init; }

    public CustomerManager? Customers { get; init; }

    public CustomerIndexManager? Queue { get; init; }

    public CoinMachine? CoinMachine { get; init; }
}

/// <summary>Keeps the built shop's handles in the scene, so whoever has only the scene can find them.</summary>
public sealed class ShopHandles : Component
{
    public Shop? Shop { get; set; }
}
