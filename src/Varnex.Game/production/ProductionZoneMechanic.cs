using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A production zone: the counter where goods of one type wait for the group's customers. Carriers unload the
/// type onto its slots (front slot last in the array); each customer request serves the front good along the
/// spiral and the line. Open flag, money still due and goods on display are kept in the preference store.
/// </summary>
public partial class ProductionZoneMechanic : Component, ITriggerInteractable, IPressable, IBuyable
{
    public const string KeyPrefix = "ProductionZoneMechanic";
    public const string RemainingPriceKeyPrefix = "ProductionZoneMechanic remainingPrice";
    public const string CountKeySuffix = "Count";

    private const float EmptyPollSeconds = 0.5f;
    private const float DeliverySeconds = 0.1f;
    private const float JustSendSeconds = 1f;
    private const float PlaceSeconds = 0.35f;
    private const float FirstServeSeconds = 1.5f;
    private const float ServeIntervalSeconds = 2.5f;
    private const float AfterDeliverySeconds = 1.5f;
    private const float SpiralRestSeconds = 0.2f;

    [Required]
    public InteractiveTrigger? trigger;
    public InteractiveTriggerBot? triggerBot;
    [Required]
    public CartStack? cartStack;
    [Required]
    public ProductionButton? button;
    [Required]
    public SceneObject? machineObject;
    [Required]
    public BuyingZone? buyingZone;
    public int price;
    public int remainingPrice;
    public StackType stackType;
    [Required]
    public SceneObject? stackTemplate;
    public int roofIndex;
    [Required]
    public SceneObject?[] stackTarget = new SceneObject?[6];
    [Required]
    public Transform? lineEnd;
    [Required]
    public Transform? finishTarget;
    public SceneObject? spiral;
    public float spiralTweenDuration = 1f;
    private Transform? _spiralTransform;
    private MachineBase? _machineBase;
    private GameManager? _gameManager;
    public List<SceneObject> products = [];
    public bool isGet;
    private Routine? _gettingRoutine;
    private Routine? _gettingRoutineBot;
    private Routine? _turnRoutine;
    // One pool per handle above.
    private readonly RoutinePool<PlayerUnloading> _playerUnloading;
    private readonly RoutinePool<BotUnloading> _botUnloading;
    private readonly RoutinePool<Serving> _serving;
    private Vector3 _spiralInitialScale = new(1f, 1f, 0.1f);
    private Vector3 _spiralOpenScale = new(1f, 1f, 1f);
    public bool isOpen;
    public bool isTutorialOpenning;
    private ObjectsPool? _objectsPool;
    private bool _isJustSend;
    // Nullable only because the builder's bot cart is optional (test scenes leave it out); the shop always sets it.
    [Required]
    public CartStack? cartStackBot;
    public MachineTypes machineTypes;
    public SceneObject? bot;
    public int requestedStackCount;
    public int tryCount;
    public bool checker;

    // Goods on their way to the finish point, each with its own callbacks; reused once arrived.
    private List<ServedGood> _served = [];
    private Action? _delayProduction;
    private Action? _clearJustSend;
    private Action? _spiralTurned;
    private Action? _clearChecker;
    private Action? _placedHaptic;

    public ProductionButton Button => RequiredButton();

    // Saved at every change of the display: the keys are made once per good, not at each save.
    private StackType _keysFor = StackType.None;
    private string? _openKey;
    private string? _remainingKey;
    private string? _countKey;

    private string OpenKey => Keys()._openKey!;

    private string RemainingKey => Keys()._remainingKey!;

    private string CountKey => Keys()._countKey!;

    private ProductionZoneMechanic Keys()
    {
        if (_openKey is null || _keysFor != stackType)
        {
            _keysFor = stackType;
            _openKey = KeyPrefix + stackType;
            _remainingKey = RemainingPriceKeyPrefix + stackType;
            _countKey = KeyPrefix + stackType + CountKeySuffix;
        }
        return this;
    }

    private int SlotCount => stackTarget.Length;

    public ProductionZoneMechanic()
    {
        _playerUnloading = new RoutinePool<PlayerUnloading>(() => new PlayerUnloading(this));
        _botUnloading = new RoutinePool<BotUnloading>(() => new BotUnloading(this));
        _serving = new RoutinePool<Serving>(() => new Serving(this));
    }

    protected override void OnCloned(Component original) => _served = [];

    protected override void OnCreate()
    {
        _delayProduction = DelayProduction;
        _clearJustSend = () => _isJustSend = false;
        _spiralTurned = OnSpiralTurned;
        _clearChecker = () => checker = false;
        _placedHaptic = () => Scene.Haptics.Play(HapticKind.MediumImpact);

        trigger?.Inject(this);
        triggerBot?.Inject(this);
        button?.Inject(this);
        if (spiral is not null)
        {
            _spiralTransform = spiral.Transform;
            _spiralTransform.LocalScale = _spiralInitialScale;
        }
        _machineBase = machineObject?.GetComponent<MachineBase>();
    }

    protected override void OnStart()
    {
        _objectsPool = ObjectsPool.Instance;
        _gameManager = GameManager.Instance;
        Scene.Tweens.Delay(Scene.Time.DeltaTime, _delayProduction!);
    }

    // ---- contacts ----

    /// <summary>A carrier is in reach: the player unloads by a routine, a bot by its own.</summary>
    public void Interact(bool isPlayer)
    {
        if (isPlayer)
        {
            if (_gettingRoutine is { IsRunning: true }) return;
            _gettingRoutine = StartRoutine(_playerUnloading.Free());
        }
        else
        {
            if (_gettingRoutineBot is { IsRunning: true }) return;
            tryCount++;
            _gettingRoutineBot = StartRoutine(_botUnloading.Free());
        }
    }

    /// <summary>A carrier left: the player's unloading stops; a bot's runs to its end.</summary>
    public void DisableInteraction()
    {
        if (_gettingRoutine is null) return;
        StopRoutine(_gettingRoutine);
        _gettingRoutine = null;
    }

    /// <summary>A customer ordered the type: one more good to serve, the serving routine starts over.</summary>
    public void StackWanted()
    {
        Scene.Log.Info("Stack Ver");
        Scene.Log.Info(stackType.Name());
        if (_turnRoutine is not null) StopRoutine(_turnRoutine);
        requestedStackCount++;
        _turnRoutine = StartRoutine(_serving.Free());
    }

    public void OnPress()
    {
        if (_turnRoutine is not null) StopRoutine(_turnRoutine);
        _turnRoutine = null;
        TurnToSpiral();
    }

    // ---- purchase ----

    public void Buy()
    {
        ProductionCondition(true, false);
        Scene.Haptics.Play(HapticKind.Success);
        Save();
        RequiredButton().SetNaturalMaterial();
        RevealBotPurchase();
        if (isTutorialOpenning && stackType == StackType.Water)
        {
            isTutorialOpenning = false;
            if (TutorialManager.Instance is { Index: 0 } tutorialManager) tutorialManager.NextTutorial();
            RequiredButton().SetNaturalMaterial();
        }
        isOpen = true;
        Registry().CustomerCall(machineTypes);
    }

    public void OnPay(int remainingAmount)
    {
        remainingPrice = remainingAmount;
        Save();
    }

    public void OpenMachine() => ProductionCondition(true, false);

    public void TutorialOpen()
    {
        ProductionCondition(false, true);
        isTutorialOpenning = true;
    }

    /// <summary>
    /// Leaves tutorial mode: a zone the tutorial held loads its saved state now (its delayed load was skipped). The
    /// water zone left the mode when it was bought and is open already; loading it again would show its goods twice.
    /// </summary>
    public void TutorialClose()
    {
        bool held = isTutorialOpenning;
        isTutorialOpenning = false;
        if (!held) return;
        Load();
        RequiredButton().SetNaturalMaterial();
    }

    /// <summary>Whether the store holds this zone as bought.</summary>
    public bool IsStoredOpen => Scene.Preferences.GetInt(OpenKey, 0) == 1;

    /// <summary>Shows the zone open, closed, or held for the tutorial (only the water zone's sale offered).</summary>
    public void ProductionCondition(bool isOpen, bool isTutorial)
    {
        BuyingZone sale = buyingZone!;
        if (isTutorial)
        {
            ButtonParent().SetActive(false);
            if (stackType == StackType.Water)
            {
                sale.SceneObject.SetActive(true);
                sale.Inject(this, price, 0);
            }
            else
            {
                sale.SceneObject.SetActive(false);
            }
        }
        else if (isOpen)
        {
            ScaleUpSpiral();
            MachineManager registry = Registry();
            CustomerManager customers = registry.GetCustomerMachiner(machineTypes)!;
            customers.AddStack(stackType, RequiredButton());
            ButtonParent().SetActive(true);
            sale.SceneObject.SetActive(false);
            machineObject!.SetActive(true);
            (_machineBase ?? throw new InvalidOperationException($"Zone '{Name}': its machine has no MachineBase.")).OpenMachine();
            trigger!.SceneObject.SetActive(true);
            // Called before the flag is set: the zone being opened does not count itself here.
            registry.CustomerCall(machineTypes);
            this.isOpen = true;
            return;
        }
        else
        {
            ButtonParent().SetActive(false);
            sale.SceneObject.SetActive(true);
        }
        machineObject!.SetActive(false);
        trigger!.SceneObject.SetActive(false);
        this.isOpen = false;
    }

    public void ScaleUpSpiral()
    {
        if (_spiralTransform is null) return;
        Scene.Tweens.Scale(_spiralTransform, _spiralOpenScale, 0.8f).SetEase(Ease.OutElastic);
    }

    // ---- accessors ----

    public int ProductCount() => products.Count;

    public bool IsMax() => products.Count == SlotCount;

    public Transform DropTarget() => trigger!.Transform;

    public bool PurchasedCheck() => isOpen;

    public StackType GetStackType() => stackType;

    public MachineBase? GetMachineBase() => _machineBase;

    public void SetBot()
    {
        if (bot is null) bot = Registry().GetBot(machineTypes);
    }

    // ---- delivery ----

    // One step of the player's unloading: one good to the table, or a wait while there is none or no room.
    private Wait GettingStep()
    {
        CartStack cart = cartStack!;
        if (cart.IsEmpty) return Wait.Seconds(EmptyPollSeconds);
        if (cart.HasEmptyStack()) PlayerStack.Instance?.ShowMaxCanvas();
        if (products.Count > SlotCount - 1) return Wait.Seconds(EmptyPollSeconds);
        SceneObject? good = cart.RemoveFromStack(stackType);
        MarkJustSend();
        if (good is not null) Place(good, haptic: true);
        return Wait.Seconds(DeliverySeconds);
    }

    // One step of a bot's unloading: false once the bot is sent on.
    private bool BotStep(out Wait wait)
    {
        wait = Wait.Seconds(DeliverySeconds);
        CartStack cart = cartStackBot!;
        if (cart.IsEmpty)
        {
            SetBot();
            BotOf().Action();
            _gettingRoutineBot = null;
            return false;
        }
        if (IsMax())
        {
            SetBot();
            BotOf().SpecificAction(this);
            _gettingRoutineBot = null;
            return false;
        }
        SceneObject? good = cart.RemoveFromStack(stackType);
        MarkJustSend();
        if (good is null)
        {
            SetBot();
            BotOf().SpecificAction(this);
            _gettingRoutineBot = null;
            return false;
        }
        Place(good, haptic: false);
        return true;
    }

    /// <summary>The player's unloading, a step at a time until stopped.</summary>
    private sealed class PlayerUnloading(ProductionZoneMechanic zone) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            wait = zone.GettingStep();
            return true;
        }
    }

    /// <summary>A bot's unloading: finds its bot, then steps until the bot is sent on.</summary>
    private sealed class BotUnloading(ProductionZoneMechanic zone) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (Step == 0)
            {
                Step = 1;
                zone.SetBot();
            }
            return zone.BotStep(out wait);
        }
    }

    /// <summary>Serving: a first wait, then a serve every interval (longer right after a delivery) until the requests are met.</summary>
    private sealed class Serving(ProductionZoneMechanic zone) : ReusableRoutine
    {
        private const int Serve = 1;
        private const int AfterInterval = 2;

        protected override bool Next(out Wait wait)
        {
            switch (Step)
            {
                case 0:
                    Step = Serve;
                    wait = Wait.Seconds(FirstServeSeconds);
                    return true;
                case AfterInterval when zone._isJustSend:
                    Step = Serve;
                    wait = Wait.Seconds(AfterDeliverySeconds);
                    return true;
                default:
                    // A serve refused while the spiral still turns keeps its request for the next step.
                    if (zone.products.Count > 0 && zone.TurnToSpiral())
                    {
                        zone.requestedStackCount--;
                        if (zone.requestedStackCount <= 0)
                        {
                            zone._turnRoutine = null;
                            wait = default;
                            return false;
                        }
                    }
                    Step = AfterInterval;
                    wait = Wait.Seconds(ServeIntervalSeconds);
                    return true;
            }
        }
    }

    // ---- serving ----

    /// <summary>Serves the front good: the spiral turns, the good travels the line to the finish point. False when a serve is still turning.</summary>
    public bool TurnToSpiral()
    {
        if (checker) return false;
        checker = true;
        Scene.Log.Info("Ürün Veriyorum");
        Scene.Log.Info(stackType.Name());

        float d = spiralTweenDuration;
        if (_spiralTransform is not null)
        {
            Scene.Tweens.LocalRotate(_spiralTransform, new Vector3(0f, 0f, -360f), d, RotateMode.FastBeyond360)
                .SetEase(Ease.InOutSine)
                .OnComplete(_spiralTurned!);
        }
        else
        {
            _spiralTurned!();
        }

        if (products.Count == 0) return true;
        ServedGood served = TakeServedGood();
        served.Start(products[0]);

        int n = SlotCount;
        for (int k = 1; k < products.Count; k++)
        {
            Transform t = products[k].Transform;
            t.SetParent(Slot(n - k));
            Scene.Tweens.LocalMove(t, Vector3.Zero, d).SetEase(Ease.InOutSine);
            Scene.Tweens.LocalRotate(t, Vector3.Zero, PlaceSeconds).SetEase(Ease.InOutSine);
        }
        return true;
    }

    // ---- stored state ----

    /// <summary>Restores goods on display from the pool, never more than there are slots.</summary>
    public void CreateProducts(int productionCount)
    {
        SceneObject template = stackTemplate!;
        ObjectsPool pool = _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
        int count = Math.Min(productionCount, SlotCount);
        for (int i = 0; i < count && products.Count < SlotCount; i++)
        {
            SceneObject good = pool.GetFromPool(template);
            Transform t = good.Transform;
            t.SetParent(Slot(SlotCount - 1 - products.Count), keepWorldPlacement: false);
            Scene.Tweens.Scale(t, Vector3.One, 1f).SetEase(Ease.OutSine);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            good.SetActive(true);
            products.Add(good);
        }
    }

    public void DemoProductCreator() => CreateProducts(6);

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent save = store.BeginEvent();
        store.SetInt(OpenKey, isOpen ? 1 : 0);
        store.SetInt(RemainingKey, remainingPrice);
        store.SetInt(CountKey, products.Count);
    }

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        BuyingZone sale = buyingZone!;
        if (!store.HasKey(OpenKey))
        {
            // First run: only the water zone starts open.
            if (stackType != StackType.Water)
            {
                sale.Inject(this, price, 0);
                ProductionCondition(false, false);
            }
            else
            {
                ProductionCondition(true, false);
            }
            Save();
            return;
        }

        // Values out of range (edited or damaged) are brought to the nearest valid one: a negative price due
        // would open the zone for free, one above the price would make it unbuyable.
        isOpen = store.GetFlag(OpenKey, Scene.Log);
        int count = store.GetIntInRange(CountKey, 0, 0, SlotCount, Scene.Log);
        remainingPrice = store.GetIntInRange(RemainingKey, remainingPrice, 0, Math.Max(0, price), Scene.Log);
        ProductionCondition(isOpen, false);
        if (isOpen) CreateProducts(count);
        else sale.Inject(this, price, remainingPrice != 0 ? price - remainingPrice : 0);
    }

    // ---- steps ----

    private void DelayProduction() => SetProduction();

    private void SetProduction()
    {
        if (!isTutorialOpenning) Load();
        RequiredButton().SetNaturalMaterial();
    }

    private void MarkJustSend()
    {
        _isJustSend = true;
        Scene.Tweens.Delay(JustSendSeconds, _clearJustSend!);
    }

    /// <summary>A delivered good jumps into the next free slot behind those on display.</summary>
    private void Place(SceneObject good, bool haptic)
    {
        Transform t = good.Transform;
        t.SetParent(Slot(SlotCount - 1 - products.Count));
        Scene.Tweens.LocalJump(t, Vector3.Zero, 5f, 1, PlaceSeconds).SetEase(Ease.OutSine);
        Tween turn = Scene.Tweens.LocalRotate(t, Vector3.Zero, PlaceSeconds).SetEase(Ease.OutSine);
        if (haptic) turn.OnComplete(_placedHaptic!);
        products.Add(good);
        Save();
    }

    private void OnSpiralTurned() =>
        Scene.Tweens.Float(0f, 1f, SpiralRestSeconds, static _ => { }).OnComplete(_clearChecker!);

    /// <summary>The served good reached the finish point: it leaves the display and the customer has it.</summary>
    private void Arrived(SceneObject good)
    {
        products.Remove(good);
        Save();
        good.SetActive(false);
        GameManager gameManager = _gameManager ??= GameManager.Instance ?? throw new InvalidOperationException("The scene has no GameManager.");
        gameManager.OnAProductDrop(stackType, machineTypes);
        if (stackType == StackType.Water && TutorialManager.Instance is { isTutorialActive: true, Index: 4 } tutorialManager)
            tutorialManager.NextTutorial();
    }

    private void RevealBotPurchase()
    {
        // Opening a zone shows the bot's purchase station while the bot is not yet bought; during the tutorial the
        // tutorial shows it at its own step.
        if (TutorialManager.Instance is { isTutorialActive: true }) return;
        if (Registry().GetBot(machineTypes)?.Transform.Parent?.SceneObject is not { } station) return;
        if (!station.ActiveInHierarchy && station.GetComponent<BotPurhcase>() is { isPurchase: false }) station.SetActive(true);
    }

    private ServedGood TakeServedGood()
    {
        foreach (ServedGood s in _served)
        {
            if (s.Good is null) return s;
        }
        var fresh = new ServedGood(this);
        _served.Add(fresh);
        return fresh;
    }

    private Transform Slot(int index) =>
        stackTarget[index]!.Transform;

    private SceneObject ButtonParent() =>
        RequiredButton().Transform.Parent?.SceneObject ?? throw new InvalidOperationException($"Zone '{Name}': the button has no parent object.");

    private ProductionButton RequiredButton() => button!;

    private BotLogic BotOf()
    {
        SceneObject b = bot ?? throw new InvalidOperationException($"Zone '{Name}' has no bot for {machineTypes}.");
        return b.GetRequiredComponent<BotLogic>();
    }

    private static MachineManager Registry() =>
        MachineManager.Instance ?? throw new InvalidOperationException("The scene has no MachineManager.");

    /// <summary>One served good on its way: to the line's end (turning to it), then to the finish point.</summary>
    private sealed class ServedGood
    {
        private readonly ProductionZoneMechanic _zone;
        private readonly Action _atLineEnd;
        private readonly Action _atFinish;

        public ServedGood(ProductionZoneMechanic zone)
        {
            _zone = zone;
            _atLineEnd = AtLineEnd;
            _atFinish = AtFinish;
        }

        public SceneObject? Good { get; private set; }

        public void Start(SceneObject good)
        {
            Good = good;
            Transform t = good.Transform;
            Transform end = _zone.lineEnd!;
            float d = _zone.spiralTweenDuration;
            t.SetParent(null);
            TweenEngine tweens = _zone.Scene.Tweens;
            tweens.Move(t, end.Position, d).SetEase(Ease.InOutSine);
            tweens.Rotate(t, end.EulerAngles, d).SetEase(Ease.InOutSine).OnComplete(_atLineEnd);
        }

        private void AtLineEnd()
        {
            if (Good is not { } good) return;
            Transform finish = _zone.finishTarget!;
            _zone.Scene.Tweens.Move(good.Transform, finish.Position, _zone.spiralTweenDuration)
                .SetEase(Ease.InOutSine)
                .OnComplete(_atFinish);
        }

        private void AtFinish()
        {
            if (Good is not { } good) return;
            Good = null;
            _zone.Arrived(good);
        }
    }
}
