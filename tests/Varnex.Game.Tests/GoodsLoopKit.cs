/*
 * Builds a small playable shop in one scene and records what happens in it, so that a test can
 * play a scripted walk and then check lists of timed events. The constructor makes money, player,
 * coin machines, game manager and goods group in the order in which they need each other, and
 * hands the input to the script last. Play and PlayFor advance the scene through Frame, which
 * ticks once and then lets Timeline compare the new state with the one it kept from the frame
 * before. A noted time is therefore that of the first frame to show the change.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

using LoaderPlace = Varnex.Game.StackPlace;

/// <summary>
/// One machine group of the ground floor built by the shop's own group builder from a small test row: a player who
/// walks (character body, walk, cart and train), the water zone for sale with its producing machine of empty
/// bottles, a loader line with one free loader that fills them, the group's customer queue and counter, and the
/// coin machines of two floors paying into the balance. Every hand-over runs through real trigger volumes. Each
/// frame is watched and what happened is noted with the scene time, so a test can check order and timing afterwards.
/// </summary>
internal sealed class GoodsLoopKit
{
    /// <summary>
    /// No coins are earned before the zone opens, so the starting balance has to cover this price.
    /// </summary>
    public const int ZonePrice = 10;
    /// <summary>
    /// An order drops as many coins as its price, and the loop test expects each to pay 2: one
    /// Water gives 3 coins and adds 6 to the balance.
    /// </summary>
    public const int WaterPrice = 3;
    public const float MoveTime = 3f;

    // Where things stand (x, z): the spots the player walks to, in the middle of their trigger volumes.
    public static readonly Vector3 PlayerStart = new(0f, 1.05f, 0f);
    /// <summary>
    /// Layout and the coin machine's position are derived from the trigger spots, so moving a spot
    /// moves its volume along. The two Wait spots have no volume; they keep the player outside one.
    /// </summary>
    public static readonly Vector3 SaleAt = new(-6f, 1f, 2f);
    public static readonly Vector3 MachineWait = new(0f, 0f, 1.5f);
    public static readonly Vector3 MachineTimerAt = new(0f, 1f, 5f);
    public static readonly Vector3 IntakeAt = new(6f, 1f, 5f);
    public static readonly Vector3 OutputAt = new(10f, 1f, 5f);
    public static readonly Vector3 ZoneTriggerAt = new(10f, 1f, -4f);
    public static readonly Vector3 CoinWait = new(-5f, 0f, 0f);
    public static readonly Vector3 CoinAreaAt = new(-5f, 1f, -4f);

    /// <summary>
    /// Static fields are initialised in the order they are written, so these positions and the
    /// spots above must stay before Layout, and Layout before Row. Moved below, they would still be
    /// zero vectors, or null for Layout, when read.
    /// </summary>
    private static readonly Vector3 _machineAt = new(0f, 0f, 8f);
    private static readonly Vector3 _zoneAt = new(13f, 0f, -6f);
    private static readonly Vector3 _loaderAt = new(8f, 0f, 8f);
    /// <summary>
    /// Multiplying by this drops the height and keeps x and z: MachineTimerAt - _machineAt is (0,
    /// 1, -3) and becomes (0, 0, -3).
    /// </summary>
    private static readonly Vector3 _onFloor = new(1f, 0f, 1f);

    /// <summary>
    /// The group's layout. The machine's lift runs between y 0 and 1, its belt ends 2 to the side, four display places
    /// stand in a row; durations keep one good in flight (2 s a good, lift 0.3 s, belt and jump 0.4 s).
    /// </summary>
    public static readonly GroupLayout Layout = new(
        Machines: [_machineAt],
        Zones: [_zoneAt],
        Loaders: [_loaderAt],
        Counter: new Vector3(15f, 0f, -13.5f),
        CounterSize: new Vector3(3f, 1f, 0.9f),
        CustomerSpawn: new Vector3(20f, 0f, -12f),
        CustomerCounterPoint: new Vector3(15f, 0f, -12f),
        CustomerEnd: new Vector3(20f, 0f, -2f),
        // The zone stands 2 left of the counter point, so its served goods vanish at x 15.
        ServeFinish: new Vector3(15.3f, 0.5f, -12f),
        TrashCan: new Vector3(-20f, 0f, -20f),
        Bot: new Vector3(-18f, 0f, -20f),
        BotPurchase: new Vector3(-16f, 0f, -20f),
        Machine: new MachineLayout(
            LiftDown: Vector3.Zero,
            LiftUp: new Vector3(0f, 1f, 0f),
            LiftGap: new Vector3(0f, 0.1f, 0f),
            BeltEnd: new Vector3(2f, 1f, 0f),
            Places: [.. Enumerable.Range(0, 4).Select(i => new Vector3(3f, 0f, i - 1.5f))],
            PlaceEuler: new Vector3(0f, 90f, 0f),
            Gauge: (MachineTimerAt - _machineAt) * _onFloor),
        Zone: new ZoneLayout(
            Slots: [.. Enumerable.Range(0, 6).Select(i => new Vector3(0f, 0.5f, i * 0.6f))],
            LineEnd: new Vector3(2f, 0.5f, 5f),
            Delivery: (ZoneTriggerAt - _zoneAt) * _onFloor,
            Sale: (SaleAt - _zoneAt) * _onFloor),
        Loader: new LoaderLayout((IntakeAt - _loaderAt) * _onFloor, (OutputAt - _loaderAt) * _onFloor));

    /// <summary>
    /// A good has to land before the next one is due: the loop test expects the landing 1.3 s after
    /// a good is made, against a Duration of 2 s.
    /// </summary>
    public static readonly GroupRow Row = new(MachineTypes.Machine1, 0, [new ZoneRow(StackType.Water, ZonePrice, FillType.Liquid)], [0],
        new MachineTiming(Duration: 2f, Lift: 0.3f, BeltScroll: 1f, LineEndToTarget: 0.4f, ScrollPerGood: 1f), MoveTime, Layout);

    public GoodsLoopKit()
    {
        Scene scene = Scene;
        // A zone that was offered before: closed, nothing paid yet (a first run would open the water zone by itself).
        Prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 0);

        // The box is 1 high and centred at y -0.5, so the surface walked on lies at y 0.
        scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });
        Transform templates = scene.CreateObject(ShopScene.TemplatesName, active: false).Transform;
        Pool = Add<ObjectsPool>("Pool");
        (Score, Money) = AddMoney();
        // The coin machines take Collision and Score, and the group takes Cart as well, so money
        // and player have to be built before them.
        BuildPlayer();
        BuildCoinMachines(ShopPrefabs.CoinTemplate(scene, templates));
        Game = Add<GameManager>("GameManager", g =>
        {
            g.stackStats = new StackStats
            {
                stackStats = [new StackStat(StackType.Water, WaterPrice, 0), new StackStat(StackType.Chips, 4, 1)],
            };
            // Indexed by floor. Only floors 0 and 1 have a machine, and the price table above
            // names no good of floor 2.
            g.coinMachines = [Coins[0], Coins[1], null];
        });

        SceneObject customer = scene.CreateObject("Customer", templates);
        customer.AddComponent<Animator>();
        customer.AddComponent<CustomerAnimation>();
        // Stays inactive until the group is built: BuildGroup is given this object, while the
        // MachineManager added to it needs the Info that BuildGroup makes.
        SceneObject registry = scene.CreateObject("MachineManager", active: false);
        // The loop test reads this 4 back as the fill parameter of the filled copy, so the two
        // have to change together.
        var fillStats = new FillStats { _fillStats = [new FillStat(StackType.Water, 4f)] };
        var parts = new GroupParts(scene, templates, Cart, fillStats, scene.CreateObject("Kept Places"), [customer], registry)
        {
            CoinTemplate = ShopPrefabs.CoinTemplate(scene, templates),
            PlayerCollision = Collision,
            Score = Score,
        };
        Group = ShopScene.BuildGroup(parts, scene.CreateObject("Floor 0").Transform, Row, new SharedFloat(1f) { Name = "ProductionSpeed" }, firstGroup: true);
        // The observer tells a customer gone by its copy being destroyed, so copies are not kept for reuse here.
        Group.Queue.reuseCustomers = false;
        registry.AddComponent<MachineManager>().machineInfos = [Group.Info];
        registry.SetActive(true);

        Script = new ScriptedPlayer(Player.Transform);
        scene.Input.Source = Script;
    }

    /// <summary>The group as its builder made it.</summary>
    public ShopGroup Group { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so Scene and Prefs can be used from
    /// its first line.
    /// </summary>
    public CarrierKit Kit { get; } = new();

    public Scene Scene => Kit.Scene;

    public IPreferenceStore Prefs => Kit.Services.Preferences;

    public float Time => Scene.Time.Time;

    public ObjectsPool Pool { get; }

    public ScoreManager Score { get; }

    public SharedInt Money { get; }

    /// <summary>
    /// Set in BuildPlayer, like Cart and Collision, and null until the constructor has called it.
    /// </summary>
    public SceneObject Player { get; private set; } = null!;

    public CartStack Cart { get; private set; } = null!;

    public PlayerCollision Collision { get; private set; } = null!;

    /// <summary>
    /// The index is the floor; BuildCoinMachines fills both entries.
    /// </summary>
    public CoinMachine[] Coins { get; } = new CoinMachine[2];

    public SceneObject EmptyTemplate => Group.GoodTemplates[StackType.EmptyWater];

    public SceneObject WaterTemplate => Group.GoodTemplates[StackType.Water];

    public GameManager Game { get; }

    public CustomerManager Customers => Group.Customers;

    public CustomerIndexManager Queue => Group.Queue;

    public MachineBase Machine => Group.Machines[StackType.Water];

    public ProductionZoneMechanic Zone => Group.Zones[StackType.Water];

    public BuyingZone Sale => Zone.buyingZone!;

    public LoaderMachine Loader => Group.Loaders[0];

    public LoadersParent Line => Group.Line;

    public MachineInfo Info => Group.Info;

    public ScriptedPlayer Script { get; }

    /// <summary>
    /// Grows only through Play and PlayFor. If a test ticks the scene directly, changes in those
    /// frames are noted late or missed.
    /// </summary>
    public Timeline Seen { get; } = new();

    /// <summary>Steps frame by frame, watching each, until the script is done (at most the given seconds).</summary>
    public void Play(float maxSeconds)
    {
        // The limit counts scene time. Running out ends the loop without an error, so the caller
        // has to check Script.IsFinished afterwards.
        float end = Time + maxSeconds;
        while (!Script.IsFinished && Time < end) Frame();
    }

    /// <summary>Steps on for the given seconds, watching each frame.</summary>
    public void PlayFor(float seconds)
    {
        // Scene time is a running float value, so it can fall just short of the end after the
        // right number of frames; the small margin in the loop keeps that from costing one frame
        // more.
        float end = Time + seconds;
        while (Time < end - 1e-4f) Frame();
    }

    private void Frame()
    {
        // Watching follows the tick, so each entry shows the state at the end of a frame. What
        // comes and goes within one tick leaves no trace.
        Scene.Tick(CarrierKit.Frame);
        Seen.Watch(this);
    }

    public int CartCount(StackType type)
    {
        int n = 0;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in Cart.values)
        {
            if (TypeOf(entry.Value) == type) n++;
        }
        return n;
    }

    /// <summary>
    /// A good has to carry a TypeofStack; one without it fails here with a null reference instead
    /// of being counted under some type.
    /// </summary>
    public static StackType TypeOf(SceneObject good) => good.GetComponent<TypeofStack>()!.stack;

    private T Add<T>(string name, Action<T>? setup = null, Transform? parent = null) where T : Component, new()
    {
        // Built inactive so fields are set before creation, as a scene file would.
        SceneObject obj = Scene.CreateObject(name, parent, active: false);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    private (ScoreManager, SharedInt) AddMoney()
    {
        // The label and the score manager share this one object, which is also returned as Money,
        // so a test reads the same balance that they use.
        var money = new SharedInt();
        SceneObject hud = Scene.CreateObject("MoneyText", active: false);
        MoneyText text = hud.AddComponent<MoneyText>();
        text.text = hud.AddComponent<TextLabel>();
        text.money = money;
        hud.SetActive(true);
        ScoreManager score = Add<ScoreManager>("ScoreManager", s =>
        {
            s.money = money;
            s.moneyText = text;
        });
        return (score, money);
    }

    private void BuildPlayer()
    {
        // Kept inactive until every component is attached, because the controller added last needs
        // the movement, pile and collision made before it.
        SceneObject player = Scene.CreateObject("Player", PlayerStart, active: false);
        player.Tag = Tags.Player;
        player.AddComponent<CharacterBody>();
        PlayerMovement movement = player.AddComponent(new PlayerMovement { movementSpeed = 4f, rotationSpeed = 3f });
        Collision = player.AddComponent<PlayerCollision>();
        PlayerStack pile = Scene.CreateObject("Pile", new Vector3(0f, 1f, 0.5f), player.Transform).AddComponent<PlayerStack>();
        SceneObject trainObject = Scene.CreateObject("Train", new Vector3(0f, -0.9f, -0.8f), player.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = Kit.SegmentTemplate() });
        // A capacity of 4 equals the machine's display places and the loader's places, so one trip
        // carries a full machine's goods.
        Cart = player.AddComponent(new CartStack { isPlayer = true, maxStackSize = 4, tail = train });
        player.AddComponent(new PlayerController { playerMovement = movement, playerStack = pile, playerCollision = Collision });
        player.SetActive(true);
        Player = player;
    }

    /// <summary>The coin machines of floors 0 and 1, far apart, each paying into the balance.</summary>
    private void BuildCoinMachines(SceneObject coin)
    {
        // The first machine is set back by the trigger's offset, so that its pad rather than the
        // machine itself lies at CoinAreaAt.
        Vector3[] machines = [CoinAreaAt * _onFloor - ShopLayout.CoinTriggerOffset, new(-30f, 0f, 30f)];
        for (int floor = 0; floor < 2; floor++)
        {
            var sent = new SharedEvent { Name = "MoneySent" + floor };
            SceneWiring.ConnectMoney(sent, Score);
            // The listener needs its own copy: a for loop has one variable for all its rounds, so
            // capturing floor would make both listeners note 2 once the loop has ended.
            int f = floor;
            // Added after ConnectMoney because the balance noted must already include the coin:
            // the loop test expects the first coin, worth 2, to show a balance 2 above what the
            // purchase left.
            sent.AddListener(value => Seen.MoneyIn.Add((Time, f, value, Money.Value)));
            Transform floorObject = Scene.CreateObject("Floor" + f).Transform;
            Coins[floor] = ShopPrefabs.CoinMachine(Scene, floorObject, machines[floor], coin, Collision, sent, firstMachine: floor == 0);
            // The kit's rooms are close together: a pad as small as the coins dropped here keeps the walk past it off it.
            BoxCollider area = Coins[floor].trigger!.GetComponent<BoxCollider>()!;
            // Centred on CoinAreaAt, the pad covers x from -6.3 to -3.7 and z from -5.6 to -2.4,
            // which leaves CoinWait at z 0 outside.
            area.Size = new Vector3(2.6f, 2f, 3.2f);
            area.Center = new Vector3(0f, 1f, 0f);
        }
    }

    /// <summary>What each frame showed changing, with the scene time it was first seen.</summary>
    internal sealed class Timeline
    {
        public readonly List<(float T, int Balance)> Bought = [];
        public readonly List<float> AtMachine = [];
        public readonly List<float> AtIntake = [];
        public readonly List<float> AtOutput = [];
        public readonly List<(float T, SceneObject Good)> Made = [];
        public readonly List<float> LiftDowns = [];
        public readonly List<(float T, int Place, SceneObject Good)> Landed = [];
        public readonly List<(float T, SceneObject Good, StackType Type)> IntoCart = [];
        public readonly List<(float T, SceneObject Good)> OutOfCart = [];
        public readonly List<(float T, int Place)> Intake = [];
        public readonly List<(float T, int Pipe, SceneObject Good)> IntoPipe = [];
        /// <summary>
        /// A place turns full when a fill claims it, before any good is there; Filled follows once
        /// the place holds the good. The loop test expects 4.45 s between the two.
        /// </summary>
        public readonly List<(float T, int Place)> Reserved = [];
        public readonly List<(float T, int Pipe)> PipeFreed = [];
        public readonly List<(float T, int Place, SceneObject Good)> Filled = [];
        public readonly List<(float T, int Slot, SceneObject Good)> Displayed = [];
        public readonly List<float> Serves = [];
        public readonly List<(float T, SceneObject Good)> Finished = [];
        public readonly List<(float T, SceneObject Customer)> CustomerCreated = [];
        public readonly List<(float T, StackType[] Order)> Orders = [];
        public readonly List<float> OrdersClosed = [];
        public readonly List<(float T, SceneObject Customer)> CustomerGone = [];
        public readonly List<(float T, int Floor, Coin Coin)> CoinDropped = [];
        public readonly List<(float T, Coin Coin)> CoinSent = [];
        public readonly List<(float T, int Floor, int Value, int Balance)> MoneyIn = [];

        /// <summary>The most that full output places and occupied pipes ever added up to.</summary>
        public int MostOutputsAndPipes { get; private set; }

        /// <summary>
        /// These fields hold the state of the previous frame. They start out false, zero, null or
        /// empty, so whatever is already there at the first Watch is noted as a change.
        /// </summary>
        private bool _open;
        private bool _atMachine;
        private bool _atIntake;
        private bool _atOutput;
        private SceneObject? _stack;
        private bool _inProduction;
        private int _produced;
        private readonly HashSet<SceneObject> _cart = [];
        private readonly bool[] _intake = new bool[4];
        private readonly SceneObject?[] _pipes = new SceneObject?[2];
        private readonly bool[] _reserved = new bool[4];
        private readonly SceneObject?[] _filled = new SceneObject?[4];
        private readonly HashSet<SceneObject> _displayed = [];
        private bool _checker;
        private SceneObject? _customer;
        /// <summary>
        /// A customer is kept here until its copy is destroyed, because it outlives its turn as the
        /// active one: the loop test expects the next customer 1.4 s after the served good
        /// finishes, but the old one gone only after 2.45 s.
        /// </summary>
        private readonly List<SceneObject> _customers = [];
        private int _ordered;
        private readonly List<Coin>[] _coins = [[], []];

        public void Watch(GoodsLoopKit k)
        {
            float t = k.Time;
            if (k.Zone.isOpen && !_open) Bought.Add((t, k.Money.Value));
            _open = k.Zone.isOpen;
            Edge(k.Machine.timerTrigger!.isInCollider, ref _atMachine, AtMachine, t);
            Edge(k.Loader.putterTimerTrigger!.isInCollider, ref _atIntake, AtIntake, t);
            Edge(k.Loader.loaderTrigger!.isPlayerInCollider, ref _atOutput, AtOutput, t);

            MachineBase m = k.Machine;
            // Goods are compared by reference, so a new one is noted even if it replaces the last
            // without an empty frame between them.
            if (m.stack is { } s && s != _stack) Made.Add((t, s));
            _stack = m.stack;
            if (m.stackInProduction && !_inProduction) LiftDowns.Add(t);
            _inProduction = m.stackInProduction;
            // A higher count means a landing, and the last good in the list is taken as the one
            // that landed. One entry a frame is enough for goods made 2 s apart.
            if (m.producedStacks.Count > _produced)
            {
                SceneObject good = m.producedStacks[^1];
                Landed.Add((t, ProductionKit.PlaceOf(m, good), good));
            }
            _produced = m.producedStacks.Count;

            var held = new HashSet<SceneObject>();
            foreach (KeyValuePair<SceneObject, SceneObject> entry in k.Cart.values)
            {
                held.Add(entry.Value);
                if (_cart.Add(entry.Value)) IntoCart.Add((t, entry.Value, TypeOf(entry.Value)));
            }
            // ToList finishes the search before the loop removes from the set. Goods that leave in
            // the same frame share one time, and their order among each other is not guaranteed.
            foreach (SceneObject good in _cart.Where(g => !held.Contains(g)).ToList())
            {
                _cart.Remove(good);
                OutOfCart.Add((t, good));
            }

            LoaderMachine l = k.Loader;
            for (int i = 0; i < 4; i++)
            {
                if (l.stackTargetToGet[i].IsFull() && !_intake[i]) Intake.Add((t, i));
                _intake[i] = l.stackTargetToGet[i].IsFull();
                LoaderPlace put = l.stackTargetToPut[i];
                if (put.IsFull() && !_reserved[i]) Reserved.Add((t, i));
                _reserved[i] = put.IsFull();
                if (put.GetStack() is { } f && f != _filled[i]) Filled.Add((t, i, f));
                _filled[i] = put.GetStack();
            }
            LoaderPlace[] pipes = [l.pipeTarget0, l.pipeTarget1];
            // A filling pipe counts twice, for its container and for the output place it has
            // claimed: two pipes filling with the outputs otherwise empty give 2 + 2 = 4.
            int taken = l.stackTargetToPut.Count(p => p.IsFull()) + pipes.Count(p => p.IsFull());
            MostOutputsAndPipes = Math.Max(MostOutputsAndPipes, taken);
            for (int p = 0; p < 2; p++)
            {
                SceneObject? now = pipes[p].GetStack();
                if (now is not null && now != _pipes[p]) IntoPipe.Add((t, p, now));
                // Needs a frame with the pipe empty; a container replaced within one tick appears
                // in IntoPipe but not here.
                if (now is null && _pipes[p] is not null) PipeFreed.Add((t, p));
                _pipes[p] = now;
            }

            ProductionZoneMechanic z = k.Zone;
            foreach (SceneObject good in z.products)
            {
                if (_displayed.Add(good)) Displayed.Add((t, ProductionKit.SlotOf(z, good), good));
            }
            foreach (SceneObject good in _displayed.ToList())
            {
                // A served good stays in the list while it travels the line, so its absence marks
                // the finish point, which the loop test expects 2 s after the serve.
                if (!z.products.Contains(good))
                {
                    _displayed.Remove(good);
                    Finished.Add((t, good));
                }
            }
            if (z.checker && !_checker) Serves.Add(t);
            _checker = z.checker;

            if (k.Queue.activeCustomer is { } c && c != _customer)
            {
                CustomerCreated.Add((t, c));
                _customers.Add(c);
            }
            _customer = k.Queue.activeCustomer;
            foreach (SceneObject gone in _customers.Where(x => x.IsDestroyed).ToList())
            {
                _customers.Remove(gone);
                CustomerGone.Add((t, gone));
            }
            int ordered = k.Customers.requestedStacks.Count;
            // The order is copied because the live list shrinks as goods are served. Only the step
            // from empty to filled counts, so goods added to an open order make no new entry.
            if (ordered > 0 && _ordered == 0) Orders.Add((t, k.Customers.requestedStacks.ToArray()));
            if (ordered == 0 && _ordered > 0) OrdersClosed.Add(t);
            _ordered = ordered;

            for (int floor = 0; floor < 2; floor++)
            {
                List<Coin> now = k.Coins[floor].coinList;
                foreach (Coin coin in now.Where(x => !_coins[floor].Contains(x))) CoinDropped.Add((t, floor, coin));
                // A coin leaves the list when it is sent off; its value reaches MoneyIn on
                // arrival, 0.3 s later in the loop test.
                foreach (Coin coin in _coins[floor].Where(x => !now.Contains(x))) CoinSent.Add((t, coin));
                // Has to be a copy: if the machine's own list were kept, it would change along
                // with the machine and both comparisons would find nothing.
                _coins[floor] = [.. now];
            }
        }

        /// <summary>
        /// Notes only the step from false to true: false, true, true, false, true gives two
        /// entries, however long each stay lasts.
        /// </summary>
        private static void Edge(bool now, ref bool before, List<float> rises, float t)
        {
            if (now && !before) rises.Add(t);
            before = now;
        }
    }
}
