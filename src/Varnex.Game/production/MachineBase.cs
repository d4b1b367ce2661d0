using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A producing machine: makes goods of one type one at a time (lift, belt, jump onto a display place) and shows up
/// to four until a carrier takes them. It stops when its places are taken or about to be, and a hand-over restarts
/// it. Every production timing but the belt scroll is scaled by the shared multiplier, read at each use.
/// </summary>
public class MachineBase : Component, IBuyable, ITimerTrigger
{
    public const int PlaceCount = 4;
    private const float SendingInterval = 0.2f;

    [Required]
    public TimerTrigger timerTrigger = null!;
    public TimerTrigger2? timerTrigger2;
    public SceneObject? unlockedImage;
    [Required]
    public CartStack? cartStack;
    public SceneObject? stack;
    public StackType stackType;
    [Required]
    public SceneObject? goodTemplate;
    [Required]
    public SceneObject?[] stackTarget = new SceneObject?[PlaceCount];
    public SceneObject? machine;
    [Required]
    public Transform? lift;
    [Required]
    public Transform? liftUpPosition;
    [Required]
    public Transform? liftDownPosition;
    public Vector3 liftGap;
    [Required]
    public Transform? productionLineLastTarget;
    public Renderer? lineRenderer;
    public float lineSpeed;
    public float productionDuration;
    public SharedFloat? productionDurationMultiplier;
    public float productionUpTweenDuration;
    public float productionLineTweenDuration;
    public float lineEndToTargetTweenDuration;
    public List<SceneObject> producedStacks = [];
    public StackPlace?[] stackPlaces = new StackPlace?[PlaceCount];
    public Material? lineRendererMaterial;
    private bool _isVisible;
    private Routine? _sendingRoutine;
    private Routine? _producingRoutine;
    private readonly RoutinePool<Sending> _sending;
    private readonly RoutinePool<Producing> _producing;
    public bool stackInProduction;
    public bool isWorking;
    public bool isOpen;
    // Nullable only because the builder's bot cart is optional (test scenes leave it out); the shop always sets it.
    [Required]
    public CartStack? cartStackBot;
    public MachineTypes machineTypes;
    public SceneObject? bot;
    private ObjectsPool? _objectsPool;

    // Declared by the scene, read by no operation.
    public BuyingZone? buyingZone;
    public InteractiveTrigger? trigger;
    public int price;
    public bool[] stackPlaceArray = new bool[PlaceCount];
    public SharedEvent? bottleGetEvent;
    public bool tutorial;

    // The place the good in flight lands on, and the length of its jump (its turn lasts as long).
    private Transform? _flightTarget;
    private float _jumpDuration;

    private Action? _takePool;
    private Action? _onLiftUp;
    private Action? _onBeltEnd;
    private Action? _onJumpStart;
    private Action? _onJumpEnd;
    private Action? _onLanded;
    private Action<float>? _setLineOffset;

    /// <summary>A finished good waits and the player's cart has room: the player's gauge may run.</summary>
    public bool HasStackAndCartStackNotFull => producedStacks.Count > 0 && cartStack is { IsFull: false };

    /// <summary>
    /// The durations keep one good in flight: the lift is back up before it is lowered again, and a good lands
    /// before the next one is created.
    /// </summary>
    public bool TimingHolds =>
        productionUpTweenDuration < productionDuration * 0.5f
        && productionUpTweenDuration + (2.5f * lineEndToTargetTweenDuration) < productionDuration;

    private float Multiplier => productionDurationMultiplier?.Value ?? 1f;

    private bool IsProducing => _producingRoutine is { IsRunning: true };

    public MachineBase()
    {
        _sending = new RoutinePool<Sending>(() => new Sending(this));
        _producing = new RoutinePool<Producing>(() => new Producing(this));
    }

    protected override void OnCreate()
    {
        _takePool = () => _objectsPool = ObjectsPool.Instance ?? _objectsPool;
        _onLiftUp = OnLiftUp;
        _onBeltEnd = OnBeltEnd;
        _onJumpStart = OnJumpStart;
        _onJumpEnd = OnJumpEnd;
        _onLanded = OnLanded;
        _setLineOffset = SetLineOffset;

        // A machine made bare, without its gauge, has none to hand itself to.
        timerTrigger?.Inject(this, this);
        timerTrigger2?.Inject(this);
        lineRendererMaterial = lineRenderer?.Material;
        for (int i = 0; i < PlaceCount; i++) stackPlaces[i] = new StackPlace(stackTarget[i]?.Transform);
        Scene.Tweens.Delay(Scene.Time.DeltaTime, _takePool);
    }

    protected override void OnEnabled()
    {
        ReOpenMachine();
        _objectsPool = ObjectsPool.Instance ?? _objectsPool;
    }

    protected override void OnDisabled()
    {
        if (_producingRoutine is not null) StopRoutine(_producingRoutine);
        _producingRoutine = null;
        stackInProduction = false;
        isWorking = false;
    }

    protected override void OnBecameVisible() => _isVisible = true;

    protected override void OnBecameInvisible() => _isVisible = false;

    /// <summary>Where a bot stands to fetch goods.</summary>
    public Transform GetBotTargetTransform() =>
        timerTrigger.Transform;

    /// <summary>A gauge filled: one good goes to the player or to the bot.</summary>
    public void FireTimerInteract(bool isPlayer)
    {
        if (isPlayer) HumanInteraction();
        else BotInteraction();
    }

    public void DemoSend(bool isPlayer) => FireTimerInteract(isPlayer);

    /// <summary>Hands the newest finished good to the player's cart.</summary>
    public void HumanInteraction()
    {
        if (producedStacks.Count == 0) return;
        SceneObject good = producedStacks[^1];
        StackPlace? place = PlaceHolding(good);
        CartStack cart = cartStack!;
        if (!cart.IsFull)
        {
            cart.AddToStack(good, stackType);
            if (TutorialManager.Instance is { Index: 1 } tutorialManager) tutorialManager.NextTutorial();
            producedStacks.RemoveAt(producedStacks.Count - 1);
            place?.RemoveStack();
        }
        RestartIfStopped();
    }

    /// <summary>Hands the newest finished good to the bot's cart; the hand-over that fills it moves the bot on.</summary>
    public void BotInteraction()
    {
        if (bot is null) SetBot();
        if (producedStacks.Count == 0) return;
        SceneObject good = producedStacks[^1];
        StackPlace? place = PlaceHolding(good);
        CartStack cart = cartStackBot!;
        // A bot passing through the area on another errand is not loaded: goods it did not come for would go to the trash.
        if (BotOf().botState is BotStateBase state and not ProductionZoneState) return;
        if (!cart.IsFull)
        {
            cart.AddToStack(good, stackType);
            if (cart.IsFull) BotOf().Action();
            producedStacks.RemoveAt(producedStacks.Count - 1);
            place?.RemoveStack();
        }
        RestartIfStopped();
    }

    public void SetBot()
    {
        MachineManager registry = MachineManager.Instance ?? throw new InvalidOperationException("The scene has no MachineManager.");
        bot = registry.GetBot(machineTypes);
    }

    /// <summary>Opens the machine for good and starts producing.</summary>
    public void OpenMachine()
    {
        machine?.SetActive(true);
        isOpen = true;
        unlockedImage?.SetActive(false);
        // One production routine per machine: opening an open machine leaves the running one alone.
        if (!IsProducing) StartProducing();
    }

    /// <summary>Resumes production of an opened machine (it was re-enabled).</summary>
    public void ReOpenMachine()
    {
        if (isOpen && (!isWorking || !IsProducing)) StartProducing();
    }

    public void Buy() => OpenMachine();

    public void OnPay(int remainingAmount) => _ = remainingAmount;

    /// <summary>Hands goods to the player every 0.2 s until stopped.</summary>
    public void Interact()
    {
        if (_sendingRoutine is { IsRunning: true }) return;
        _sendingRoutine = StartRoutine(_sending.Free());
    }

    public void DisableInteraction()
    {
        Scene.Log.Info("DisableInteraction");
        if (_sendingRoutine is null) return;
        StopRoutine(_sendingRoutine);
        _sendingRoutine = null;
    }

    /// <summary>Production: half a cycle, the lift down, the other half, a new good and the lift up, until the places are full.</summary>
    private sealed class Producing(MachineBase machine) : ReusableRoutine
    {
        private const int LiftingDown = 1;
        private const int Making = 2;

        protected override bool Next(out Wait wait)
        {
            switch (Step)
            {
                case LiftingDown:
                    machine.LiftDown();
                    Step = Making;
                    wait = Wait.Seconds(machine.productionDuration * 0.5f * machine.Multiplier);
                    return true;
                case Making:
                    machine.CreateStack();
                    machine.LiftUp();
                    break;
            }
            machine.isWorking = true;
            if ((machine.stackInProduction && machine.producedStacks.Count == 3) || machine.producedStacks.Count >= PlaceCount)
            {
                // Full, or the good now in flight is the last one: stop until a hand-over restarts production.
                machine._producingRoutine = null;
                machine.stackInProduction = false;
                machine.isWorking = false;
                wait = default;
                return false;
            }
            Step = LiftingDown;
            wait = Wait.Seconds(machine.productionDuration * 0.5f * machine.Multiplier);
            return true;
        }
    }

    /// <summary>Handing goods to a carrier: a first wait, then one hand-over every interval until stopped.</summary>
    private sealed class Sending(MachineBase machine) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (Step == 0) Step = 1;
            else
            {
                machine.Scene.Log.Info("Hapıııııı Yuttuukkkkk Booot Karıştııı");
                machine.HumanInteraction();
            }
            wait = Wait.Seconds(SendingInterval);
            return true;
        }
    }

    public void LiftDown()
    {
        stackInProduction = true;
        Transform l = Lift();
        Scene.Tweens.KillAll(l);
        Scene.Tweens.Move(l, liftDownPosition!.Position, productionUpTweenDuration * Multiplier)
            .SetEase(Ease.Linear);
    }

    public void LiftUp()
    {
        Transform l = Lift();
        Scene.Tweens.Move(l, liftUpPosition!.Position, productionUpTweenDuration * Multiplier)
            .SetEase(Ease.Linear)
            .OnComplete(_onLiftUp!);
    }

    /// <summary>Goods this machine made this session.</summary>
    public int Made { get; private set; }

    public void CreateStack()
    {
        Made++;
        SceneObject template = goodTemplate!;
        ObjectsPool pool = _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
        SceneObject good = pool.GetFromPool(template);
        stack = good;
        good.SetActive(true);
        good.Transform.SetParent(Lift());
        good.Transform.LocalPosition = liftGap;
        good.Transform.LocalScale = template.Transform.LocalScale;
    }

    /// <summary>Sends the good in production along the belt, then on to the place it lands on.</summary>
    public void MoveToLineLastTarget()
    {
        if (stack is not { } good) return;
        Vector3 lineEnd = productionLineLastTarget!.Position;
        Vector3 end = new(lineEnd.X, good.Transform.Position.Y, lineEnd.Z);
        MoveRenderOffset();

        // The last empty place in array order wins: places fill from 3 down, a freed one first.
        Transform? target = stackTarget[Math.Max(0, PlaceCount - 1 - producedStacks.Count)]?.Transform;
        foreach (StackPlace? place in stackPlaces)
        {
            if (place is not null && place.IsEmpty()) target = place.stackTarget;
        }
        _flightTarget = target!;

        Scene.Tweens.KillAll(good);
        Scene.Tweens.Move(good.Transform, end, lineEndToTargetTweenDuration * Multiplier)
            .SetEase(Ease.Linear)
            .OnComplete(_onBeltEnd!);
    }

    /// <summary>Scrolls the belt's stripes by one step; the scroll keeps its own pace whatever the multiplier.</summary>
    public void MoveRenderOffset()
    {
        if (lineRendererMaterial is null) return;
        float y = lineRendererMaterial.MainTextureOffset.Y;
        Scene.Tweens.Float(y, y + lineSpeed, productionLineTweenDuration, _setLineOffset!).SetEase(Ease.Linear);
    }

    private void StartProducing()
    {
        // The routine's first check runs at once and may end it before the handle is stored.
        Routine routine = StartRoutine(_producing.Free());
        _producingRoutine = routine.IsRunning ? routine : null;
    }

    private void RestartIfStopped()
    {
        if (!stackInProduction && !IsProducing) StartProducing();
    }

    private void OnLiftUp()
    {
        MoveToLineLastTarget();
        stack?.Transform.SetParent(Transform);
    }

    private void OnBeltEnd()
    {
        if (stack is not { } good || _flightTarget is not { } target) return;
        _jumpDuration = lineEndToTargetTweenDuration * Multiplier;
        Scene.Tweens.Jump(good.Transform, target.Position, 4f, 1, _jumpDuration)
            .SetEase(Ease.InQuad)
            .OnStart(_onJumpStart!)
            .OnComplete(_onJumpEnd!);
    }

    private void OnJumpStart()
    {
        if (stack is not { } good || _flightTarget is not { } target) return;
        Scene.Tweens.Rotate(good.Transform, target.EulerAngles, _jumpDuration, RotateMode.LocalAxisAdd).SetEase(Ease.InQuad);
    }

    private void OnJumpEnd()
    {
        if (_isVisible) Scene.Log.Info("Haptic on machine");
        if (stack is not { } good || _flightTarget is not { } target) return;
        Scene.Tweens.Jump(good.Transform, target.Position, 2f, 1, lineEndToTargetTweenDuration * 0.5f * Multiplier)
            .SetEase(Ease.OutBounce)
            .OnComplete(_onLanded!);
    }

    private void OnLanded()
    {
        isWorking = false;
        if (stack is not { } good) return;
        foreach (StackPlace? place in stackPlaces)
        {
            if (place is not null && place.stackTarget == _flightTarget)
            {
                place.AddToStack(good);
                break;
            }
        }
        producedStacks.Add(good);
        stack = null;
    }

    private void SetLineOffset(float value)
    {
        if (lineRendererMaterial is not null) lineRendererMaterial.MainTextureOffset = new Vector2(value, value);
    }

    private StackPlace? PlaceHolding(SceneObject good)
    {
        StackPlace? found = null;
        foreach (StackPlace? place in stackPlaces)
        {
            if (place is not null && place.stack == good) found = place;
        }
        return found;
    }

    private BotLogic BotOf()
    {
        SceneObject b = bot ?? throw new InvalidOperationException($"Machine '{Name}' has no bot for {machineTypes}.");
        return b.GetRequiredComponent<BotLogic>();
    }

    private Transform Lift() => lift!;
}
