using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

using LoaderPlace = Varnex.Game.StackPlace;

/// <summary>
/// One machine group of the ground floor laid out as the shop scene would: a player who walks (character body,
/// walk, cart and train), the water zone for sale with its producing machine of empty bottles, a loader line with one
/// free loader that fills them, the group's customer queue and counter, and the coin machines of two floors paying
/// into the balance. Every hand-over runs through real trigger volumes. Each frame is watched and what happened is
/// noted with the scene time, so a test can check order and timing afterwards.
/// </summary>
internal sealed class GoodsLoopKit
{
    public const int ZonePrice = 10;
    public const int WaterPrice = 3;
    public const float MoveTime = 3f;

    // Where things stand (x, z); trigger volumes are 2 x 2 x 2 boxes standing on the floor.
    public static readonly Vector3 PlayerStart = new(0f, 1.05f, 0f);
    public static readonly Vector3 SaleAt = new(-6f, 1f, 2f);
    public static readonly Vector3 MachineWait = new(0f, 0f, 1.5f);
    public static readonly Vector3 MachineTimerAt = new(0f, 1f, 5f);
    public static readonly Vector3 IntakeAt = new(6f, 1f, 5f);
    public static readonly Vector3 OutputAt = new(10f, 1f, 5f);
    public static readonly Vector3 ZoneTriggerAt = new(10f, 1f, -4f);
    public static readonly Vector3 CoinWait = new(-5f, 0f, 0f);
    public static readonly Vector3 CoinAreaAt = new(-5f, 1f, -4f);

    public GoodsLoopKit()
    {
        Scene scene = Scene;
        // A zone that was offered before: closed, nothing paid yet (a first run would open the water zone by itself).
        Prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 0);

        scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });
        Pool = Add<ObjectsPool>("Pool");
        (Score, Money) = AddMoney();
        BuildPlayer();
        BuildCoinMachines();
        EmptyTemplate = Template(StackType.EmptyWater);
        WaterTemplate = Template(StackType.Water);
        Game = Add<GameManager>("GameManager", g =>
        {
            g.stackStats = new StackStats
            {
                stackStats = [new StackStat(StackType.Water, WaterPrice, 0), new StackStat(StackType.Chips, 4, 1)],
            };
            g.coinMachines = [Coins[0], Coins[1], null];
        });
        BuildCustomerSide();
        Machine = BuildMachine();
        Zone = BuildZone();
        Loader = BuildLoader();
        Line = Add<LoadersParent>("Loaders", l => l.loaders = [Loader, null, null]);
        Loader._loadersParent = Line;
        Customers.stackProbabilities.Add(new StackProbability(StackType.Water, 1f));
        Customers.stackAndProductions.Add(new StackAndProduction(StackType.Water, Zone));
        Info = Add<MachineInfo>("Machine1", m =>
        {
            m.machineType = MachineTypes.Machine1;
            m.productionZones = [Zone];
            m.loaderMachines = [Loader];
            m.customerManager = Customers;
            m.customerIndexManager = Queue;
        });
        Add<MachineManager>("MachineManager", m => m.machineInfos = [Info]);

        Script = new ScriptedPlayer(Player.Transform);
        scene.Input.Source = Script;
    }

    public CarrierKit Kit { get; } = new();

    public Scene Scene => Kit.Scene;

    public IPreferenceStore Prefs => Kit.Services.Preferences;

    public float Time => Scene.Time.Time;

    public ObjectsPool Pool { get; }

    public ScoreManager Score { get; }

    public SharedInt Money { get; }

    public SceneObject Player { get; private set; } = null!;

    public CartStack Cart { get; private set; } = null!;

    public PlayerCollision Collision { get; private set; } = null!;

    public CoinMachine[] Coins { get; } = new CoinMachine[2];

    public SceneObject EmptyTemplate { get; }

    public SceneObject WaterTemplate { get; }

    public GameManager Game { get; }

    public CustomerManager Customers { get; private set; } = null!;

    public CustomerIndexManager Queue { get; private set; } = null!;

    public MachineBase Machine { get; }

    public ProductionZoneMechanic Zone { get; }

    public BuyingZone Sale { get; private set; } = null!;

    public LoaderMachine Loader { get; }

    public LoadersParent Line { get; }

    public MachineInfo Info { get; }

    public ScriptedPlayer Script { get; }

    public Timeline Seen { get; } = new();

    /// <summary>Steps frame by frame, watching each, until the script is done (at most the given seconds).</summary>
    public void Play(float maxSeconds)
    {
        float end = Time + maxSeconds;
        while (!Script.IsFinished && Time < end) Frame();
    }

    /// <summary>Steps on for the given seconds, watching each frame.</summary>
    public void PlayFor(float seconds)
    {
        float end = Time + seconds;
        while (Time < end - 1e-4f) Frame();
    }

    private void Frame()
    {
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

    private SceneObject At(string name, Vector3 world, Transform? parent = null, bool active = true)
    {
        SceneObject obj = Scene.CreateObject(name, parent, active);
        obj.Transform.Position = world;
        return obj;
    }

    private static void Volume(SceneObject obj) => obj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) });

    private SceneObject Template(StackType type)
    {
        SceneObject template = Scene.CreateObject(type + "Template", active: false);
        template.AddComponent(new TypeofStack { stack = type });
        return template;
    }

    private (ScoreManager, SharedInt) AddMoney()
    {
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
        SceneObject player = Scene.CreateObject("Player", PlayerStart, active: false);
        player.Tag = Tags.Player;
        player.AddComponent<CharacterBody>();
        PlayerMovement movement = player.AddComponent(new PlayerMovement { movementSpeed = 4f, rotationSpeed = 3f });
        Collision = player.AddComponent<PlayerCollision>();
        PlayerStack pile = Scene.CreateObject("Pile", new Vector3(0f, 1f, 0.5f), player.Transform).AddComponent<PlayerStack>();
        SceneObject trainObject = Scene.CreateObject("Train", new Vector3(0f, -0.9f, -0.8f), player.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = Kit.SegmentTemplate() });
        Cart = player.AddComponent(new CartStack { isPlayer = true, maxStackSize = 4, tail = train });
        player.AddComponent(new PlayerController { playerMovement = movement, playerStack = pile, playerCollision = Collision });
        player.SetActive(true);
        Player = player;
    }

    private void BuildCoinMachines()
    {
        SceneObject coin = Scene.CreateObject("CoinTemplate", active: false);
        coin.AddComponent(new SphereCollider { Radius = 0.1f });
        coin.AddComponent<Rigidbody>();
        coin.AddComponent(new Coin { renderer = coin.AddComponent<Renderer>() });

        Vector3[] spawns = [new(-5f, 1.5f, -7f), new(-30f, 1.5f, 30f)];
        for (int floor = 0; floor < 2; floor++)
        {
            var sent = new SharedEvent { Name = "MoneySent" + floor };
            SceneWiring.ConnectMoney(sent, Score);
            int f = floor;
            sent.AddListener(value => Seen.MoneyIn.Add((Time, f, value, Money.Value)));
            SceneObject spawn = At("CoinSpawn" + floor, spawns[floor]);
            spawn.Transform.Rotation = MathX.Euler(0f, 180f, 0f); // coins are thrown away from the player's path
            InteractiveTrigger? area = null;
            if (floor == 0)
            {
                SceneObject areaObject = At("CoinArea", CoinAreaAt);
                Volume(areaObject);
                area = areaObject.AddComponent<InteractiveTrigger>();
            }
            Coins[floor] = Add<CoinMachine>("CoinMachine" + floor, m =>
            {
                m.trigger = area;
                m.playerCollision = Collision;
                m.floor = Scene.CreateObject("Floor" + f).Transform;
                m.coinTemplate = coin;
                m.coinSpawnPointTransform = spawn.Transform;
                m.coinSpawnScale = new Vector3(0.5f);
                m.onMoneySent = sent;
            });
        }
    }

    private void BuildCustomerSide()
    {
        SceneObject template = Scene.CreateObject("Customer", active: false);
        template.AddComponent<Animator>();
        template.AddComponent<CustomerAnimation>();
        Customers = Add<CustomerManager>("Customers");
        Queue = Add<CustomerIndexManager>("Queue", q =>
        {
            q.customerSpawnPoint = At("CustomerSpawn", new Vector3(20f, 0f, -12f)).Transform;
            q.movePoint = At("Counter", new Vector3(15f, 0f, -12f)).Transform;
            q.endPoint = At("CustomerExit", new Vector3(20f, 0f, -2f)).Transform;
            q.moveTime = MoveTime;
            q.customers = [template];
            q.customerManager = Customers;
        });
        Customers.customerIndexManager = Queue;
    }

    /// <summary>
    /// The producing machine of empty bottles behind its timed trigger: lift between y 0 and 1, belt end 2 to the
    /// side, four display places in a row. Durations keep one good in flight (2 s a good, lift 0.3 s, belt and jump 0.4 s).
    /// </summary>
    private MachineBase BuildMachine()
    {
        SceneObject root = At("MachineEmptyWater", new Vector3(0f, 0f, 8f), active: false);
        Vector3 o = root.Transform.Position;
        Transform Point(string name, Vector3 offset) => At(name, o + offset, root.Transform).Transform;
        SceneObject[] places = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            places[i] = At("Place" + i, o + new Vector3(3f, 0f, i - 1.5f), root.Transform);
            places[i].Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        }
        SceneObject timer = At("MachineTimer", MachineTimerAt, root.Transform);
        Volume(timer);
        MachineBase machine = root.AddComponent(new MachineBase
        {
            timerTrigger = timer.AddComponent(new TimerTrigger { isRepeatable = true }),
            stackType = StackType.EmptyWater,
            goodTemplate = EmptyTemplate,
            cartStack = Cart,
            machineTypes = MachineTypes.Machine1,
            machine = Scene.CreateObject("Body", root.Transform, active: false),
            unlockedImage = Scene.CreateObject("Locked", root.Transform),
            lift = Point("Lift", Vector3.Zero),
            liftUpPosition = Point("LiftUp", new Vector3(0f, 1f, 0f)),
            liftDownPosition = Point("LiftDown", Vector3.Zero),
            liftGap = new Vector3(0f, 0.1f, 0f),
            productionLineLastTarget = Point("BeltEnd", new Vector3(2f, 1f, 0f)),
            lineRenderer = Scene.CreateObject("Belt", root.Transform).AddComponent<Renderer>(),
            lineSpeed = 1f,
            productionDuration = 2f,
            productionDurationMultiplier = new SharedFloat(1f) { Name = "ProductionSpeed" },
            productionUpTweenDuration = 0.3f,
            productionLineTweenDuration = 1f,
            lineEndToTargetTweenDuration = 0.4f,
            stackTarget = places,
        });
        root.SetActive(true);
        return machine;
    }

    /// <summary>The water zone: six display slots, the delivery trigger, its sale, the button and the serving line.</summary>
    private ProductionZoneMechanic BuildZone()
    {
        SceneObject root = At("ZoneWater", new Vector3(13f, 0f, -6f), active: false);
        Vector3 o = root.Transform.Position;
        SceneObject[] slots = new SceneObject[6];
        for (int i = 0; i < 6; i++) slots[i] = At("Slot" + i, o + new Vector3(0f, 0.5f, i * 0.6f), root.Transform);
        SceneObject buttonParent = Scene.CreateObject("ButtonParent", root.Transform);
        SceneObject buttonObject = Scene.CreateObject("Button", buttonParent.Transform, active: false);
        Renderer look = buttonObject.AddComponent<Renderer>();
        buttonObject.AddComponent<BlendShapes>().SetNames("Press");
        ProductionButton button = buttonObject.AddComponent(new ProductionButton
        {
            buttonRenderer = look,
            wantedMaterial = new Material("Wanted", Color.White),
            naturalMaterial = new Material("Natural", Color.White),
        });
        buttonObject.SetActive(true);

        SceneObject saleObject = At("Sale", SaleAt, root.Transform, active: false);
        Volume(saleObject);
        Sale = saleObject.AddComponent<BuyingZone>();
        saleObject.SetActive(true);
        SceneObject trigger = At("Delivery", ZoneTriggerAt, root.Transform);
        Volume(trigger);

        ProductionZoneMechanic zone = root.AddComponent(new ProductionZoneMechanic
        {
            trigger = trigger.AddComponent<InteractiveTrigger>(),
            cartStack = Cart,
            button = button,
            machineObject = Machine.SceneObject,
            buyingZone = Sale,
            price = ZonePrice,
            stackType = StackType.Water,
            stackTemplate = WaterTemplate,
            stackTarget = slots,
            lineEnd = At("LineEnd", o + new Vector3(2f, 0.5f, 5f), root.Transform).Transform,
            finishTarget = At("Finish", o + new Vector3(2f, 0.5f, -6f), root.Transform).Transform,
            spiral = Scene.CreateObject("Spiral", root.Transform),
            machineTypes = MachineTypes.Machine1,
        });
        root.SetActive(true);
        return zone;
    }

    /// <summary>A loader with one recipe, empty water to water by a liquid fill, under two pipes.</summary>
    private LoaderMachine BuildLoader()
    {
        SceneObject root = At("Loader", new Vector3(8f, 0f, 8f), active: false);
        Vector3 o = root.Transform.Position;
        LoaderMachine loader = root.AddComponent<LoaderMachine>();
        loader.fillStats = new FillStats { _fillStats = [new FillStat(StackType.EmptyWater, 4f)] };
        loader.playerCartStack = Cart;
        Array.Fill(loader.availableStacksToGet, StackType.None);
        Array.Fill(loader.stacksToPut, StackType.None);
        SceneObject putter = At("Putter", IntakeAt, root.Transform);
        Volume(putter);
        loader.putterTimerTrigger = putter.AddComponent(new TimerTrigger { isRepeatable = true, isLoad = true });
        SceneObject sender = At("Sender", OutputAt, root.Transform);
        Volume(sender);
        loader.loaderTrigger = sender.AddComponent(new LoaderTrigger { isRepeatable = true });
        for (int i = 0; i < 4; i++)
        {
            loader.stackTargetToGet[i].stackTarget = At("In" + i, o + new Vector3(i - 3.5f, 0.5f, -1f), root.Transform).Transform;
            loader.stackTargetToPut[i].stackTarget = At("Out" + i, o + new Vector3(i + 0.5f, 0.5f, -1f), root.Transform).Transform;
        }
        loader.pipeTarget0.stackTarget = At("PipePlace0", o + new Vector3(-1f, 1f, 0f), root.Transform).Transform;
        loader.pipeTarget1.stackTarget = At("PipePlace1", o + new Vector3(1f, 1f, 0f), root.Transform).Transform;
        loader.pipeTarget1.stackTarget.Rotation = MathX.Euler(0f, 90f, 0f);

        SceneObject pipe0 = At("Pipe0", o + new Vector3(-1f, 2f, 0f), root.Transform);
        SceneObject pipe1 = At("Pipe1", o + new Vector3(1f, 2f, 0f), root.Transform);
        loader.pipe0 = pipe0;
        loader.pipe1 = pipe1;
        loader.pipe1Anim = pipe0.AddComponent<Animator>();
        loader.pipe2Anim = pipe1.AddComponent<Animator>();
        loader.availableStacksToGet[0] = StackType.EmptyWater;
        loader.stacksToPut[0] = StackType.Water;
        loader.filledTemplates[0] = WaterTemplate;
        loader.stackToFillCopies[0] = Copy(pipe0, pipe0.AddComponent<Renderer>());
        loader.stackToFillCopies2[0] = Copy(pipe1, pipe1.AddComponent<Renderer>());
        root.SetActive(true);
        return loader;
    }

    private StackToFillCopy Copy(SceneObject pipe, Renderer pipeLiquid)
    {
        SceneObject display = Scene.CreateObject("FillCopy", new Vector3(0f, -1f, 0f), pipe.Transform, active: false);
        SceneObject lid = Scene.CreateObject("Lid", new Vector3(0f, 0.4f, 0f), display.Transform);
        SceneObject liquid = Scene.CreateObject("Liquid", display.Transform);
        return new StackToFillCopy
        {
            stack = display,
            lid = lid,
            stackType = StackType.EmptyWater,
            liquidMeshRenderer = liquid.AddComponent<Renderer>(),
            pipeMeshRenderer = pipeLiquid,
            fallParticle = Scene.CreateObject("Stream", pipe.Transform, active: false),
            fillType = FillType.Liquid,
            solidMeshRenderer = display.AddComponent<BlendShapes>(),
        };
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
            if (m.stack is { } s && s != _stack) Made.Add((t, s));
            _stack = m.stack;
            if (m.stackInProduction && !_inProduction) LiftDowns.Add(t);
            _inProduction = m.stackInProduction;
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
            int taken = l.stackTargetToPut.Count(p => p.IsFull()) + pipes.Count(p => p.IsFull());
            MostOutputsAndPipes = Math.Max(MostOutputsAndPipes, taken);
            for (int p = 0; p < 2; p++)
            {
                SceneObject? now = pipes[p].GetStack();
                if (now is not null && now != _pipes[p]) IntoPipe.Add((t, p, now));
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
            if (ordered > 0 && _ordered == 0) Orders.Add((t, k.Customers.requestedStacks.ToArray()));
            if (ordered == 0 && _ordered > 0) OrdersClosed.Add(t);
            _ordered = ordered;

            for (int floor = 0; floor < 2; floor++)
            {
                List<Coin> now = k.Coins[floor].coinList;
                foreach (Coin coin in now.Where(x => !_coins[floor].Contains(x))) CoinDropped.Add((t, floor, coin));
                foreach (Coin coin in _coins[floor].Where(x => !now.Contains(x))) CoinSent.Add((t, coin));
                _coins[floor] = [.. now];
            }
        }

        private static void Edge(bool now, ref bool before, List<float> rises, float t)
        {
            if (now && !before) rises.Add(t);
            before = now;
        }
    }
}
