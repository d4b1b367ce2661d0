using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// A production scene: pool, registry with one group record, game manager and customer side, and the shop's own
/// builders of producing machines and production zones on a small test layout.
/// </summary>
internal sealed class ProductionKit
{
    public const float Frame = CarrierKit.Frame;

    /// <summary>Lift between y 0 and 1, belt end at x 2, places at x 4 in a row along z, each turned by 90 degrees about y.</summary>
    public static readonly MachineLayout MachineLayout = new(
        LiftDown: Vector3.Zero,
        LiftUp: new Vector3(0, 1, 0),
        LiftGap: new Vector3(0, 0.1f, 0),
        BeltEnd: new Vector3(2, 5, 0),
        Places: [.. Enumerable.Range(0, 4).Select(i => new Vector3(4, 0, i))],
        PlaceEuler: new Vector3(0, 90, 0),
        Gauge: Vector3.Zero);

    /// <summary>Six slots in a row along z, the serving line's end ahead; delivery area and sale at the zone's pivot.</summary>
    public static readonly ZoneLayout ZoneLayout = new(
        Slots: [.. Enumerable.Range(0, 6).Select(i => new Vector3(0, 0, i))],
        LineEnd: new Vector3(3, 0, 5),
        Delivery: Vector3.Zero,
        Sale: Vector3.Zero);

    public ProductionKit(MachineTypes group = MachineTypes.Machine1, bool withTutorial = false)
    {
        Group = group;
        Pool = Add<ObjectsPool>("Pool");
        if (withTutorial) Tutorial = Add<TutorialManager>("Tutorial");
        Customers = Add<CustomerManager>("Customers");
        Queue = AddQueue(Scene, Customers);
        SceneObject station = Scene.CreateObject("BotStation", active: false);
        station.AddComponent<BotPurhcase>();
        BotObject = Scene.CreateObject("Bot", station.Transform);
        Info = Add<MachineInfo>("Group", m =>
        {
            m.machineType = group;
            m.customerManager = Customers;
            m.customerIndexManager = Queue;
            m.bot = BotObject;
        });
        Registry = Add<MachineManager>("MachineManager", m => m.machineInfos = [Info]);
        Game = Add<GameManager>("GameManager", g => g.stackStats = new StackStats
        {
            stackStats =
            [
                new StackStat(StackType.Water, 2, 0),
                new StackStat(StackType.Coke, 3, 0),
                new StackStat(StackType.Energy, 4, 0),
            ],
        });
        (PlayerCart, _) = Kit.Cart(maxStackSize: 6);
        Kit.Step();
    }

    public CarrierKit Kit { get; } = new();

    public Scene Scene => Kit.Scene;

    public IPreferenceStore Prefs => Kit.Services.Preferences;

    public MachineTypes Group { get; }

    public ObjectsPool Pool { get; }

    public TutorialManager? Tutorial { get; }

    public CustomerManager Customers { get; }

    public CustomerIndexManager Queue { get; }

    public SceneObject BotObject { get; }

    public MachineInfo Info { get; }

    public MachineManager Registry { get; }

    public GameManager Game { get; }

    public CartStack PlayerCart { get; }

    /// <summary>Customers the group's queue has brought in so far.</summary>
    public int CustomerCalls => CustomersCalled(Scene);

    /// <summary>
    /// A customer queue whose customers take a very long walk to the counter, so that no order is ever placed:
    /// what is seen is only whether one was called.
    /// </summary>
    public static CustomerIndexManager AddQueue(Scene scene, CustomerManager customers)
    {
        SceneObject holder = scene.CreateObject("Templates", active: false);
        SceneObject template = scene.CreateObject(CustomerName, holder.Transform);
        template.AddComponent<CustomerAnimation>();
        SceneObject obj = scene.CreateObject("Queue", active: false);
        CustomerIndexManager queue = obj.AddComponent(new CustomerIndexManager
        {
            customerSpawnPoint = scene.CreateObject("Spawn", new Vector3(-20, 0, 0)).Transform,
            movePoint = scene.CreateObject("Counter", new Vector3(-10, 0, 0)).Transform,
            endPoint = scene.CreateObject("Exit", new Vector3(-20, 0, 10)).Transform,
            moveTime = 10000f,
            customers = [template],
            customerManager = customers,
        });
        obj.SetActive(true);
        customers.customerIndexManager = queue;
        return queue;
    }

    /// <summary>Customer copies the queue made (they appear at the scene's root).</summary>
    public static int CustomersCalled(Scene scene) => scene.Roots.Count(o => o.Name == CustomerName);

    private const string CustomerName = "Customer";

    public float Time => Scene.Time.Time;

    public void Step(int frames = 1) => Kit.Step(frames);

    public void StepSeconds(float seconds) => Kit.StepSeconds(seconds);

    /// <summary>Steps until the condition holds (at most the given seconds) and returns the time it first held.</summary>
    public float StepUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        float end = Time + maxSeconds;
        while (!condition())
        {
            if (Time > end) throw new TimeoutException("The condition never held.");
            Kit.Step();
        }
        return Time;
    }

    public void NoErrors() => Assert.DoesNotContain(Kit.Log.Entries, e => e.Level == LogLevel.Error);

    public T Add<T>(string name, Action<T>? setup = null, Transform? parent = null) where T : Component, new()
    {
        // Built inactive so fields are set before creation, as a scene file would.
        SceneObject obj = Scene.CreateObject(name, parent, active: false);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>The shop's template of a good, under an inactive templates root.</summary>
    public SceneObject Template(StackType type) => ShopPrefabs.GoodTemplate(Scene, type, _templates ??= Scene.CreateObject("Good Templates", active: false).Transform);

    private Transform? _templates;

    /// <summary>A good of the type, pooled from its template and active, for carts and displays.</summary>
    public SceneObject Good(StackType type) => Kit.Good(type);

    /// <summary>A producing machine on <see cref="MachineLayout"/>, closed. Default durations keep one good in flight.</summary>
    public MachineBase Machine(
        StackType type = StackType.EmptyWater,
        float duration = 2f,
        float up = 0.3f,
        float toTarget = 0.4f,
        float lineTween = 1f,
        SharedFloat? multiplier = null,
        CartStack? botCart = null,
        bool open = false)
    {
        MachineBase machine = ShopPrefabs.ProducingMachine(Scene, null, Vector3.Zero, type, Template(type), PlayerCart, multiplier, Group,
            MachineLayout, new MachineTiming(duration, up, lineTween, toTarget, ScrollPerGood: 1f), botCart);
        if (open) machine.OpenMachine();
        return machine;
    }

    /// <summary>Index of the display place a good lies on, or -1.</summary>
    public static int PlaceOf(MachineBase machine, SceneObject good) =>
        Array.FindIndex(machine.stackPlaces, p => p is not null && p.stack == good);

    /// <summary>A production zone on <see cref="ZoneLayout"/> with its machine, sale, button and serving line. Its load runs a frame after start.</summary>
    public ProductionZoneMechanic Zone(StackType type, int price = 1000, CartStack? botCart = null)
    {
        var at = new Vector3(10 + (Info.productionZones.Count * 10), 0, 0);
        MachineBase machine = Machine(TypeOfEmpty(type));
        machine.SceneObject.SetActive(false);
        ProductionZoneMechanic zone = ShopPrefabs.ProductionZone(Scene, null, at, type, price, machine, Template(type), PlayerCart, Group,
            ZoneLayout, at + new Vector3(6, 0, 5), botCart);
        Info.productionZones.Add(zone);
        return zone;
    }

    /// <summary>Index of the slot a displayed good is parented to, or -1.</summary>
    public static int SlotOf(ProductionZoneMechanic zone, SceneObject good) =>
        Array.FindIndex(zone.stackTarget, s => s is not null && good.Transform.Parent == s.Transform);

    public static StackType TypeOfEmpty(StackType filled) => filled switch
    {
        StackType.Water => StackType.EmptyWater,
        StackType.Coke => StackType.EmptyCoke,
        StackType.Energy => StackType.EmptyEnergy,
        _ => filled,
    };

    /// <summary>A bot controller whose current state notes what it is told.</summary>
    public (BotLogic Logic, FakeBotState State) Bot()
    {
        BotLogic logic = BotObject.AddComponent<BotLogic>();
        Step(); // start points the controller at its (absent) zone state
        var state = new FakeBotState();
        logic.botState = state;
        return (logic, state);
    }

    public sealed class FakeBotState : IBotState
    {
        public int Actions { get; private set; }

        public List<ProductionZoneMechanic> Specific { get; } = [];

        public void Action() => Actions++;

        public IBotState DetermineState() => this;

        public void SetBotLogic(BotLogic botLogic) => _ = botLogic;

        public void Alert()
        {
        }

        public void SpecificAction(ProductionZoneMechanic productionZone) => Specific.Add(productionZone);
    }
}
