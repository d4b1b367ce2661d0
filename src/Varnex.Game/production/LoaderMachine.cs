using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A loader machine: carriers put empty containers on its four intake places, the machine moves them one by one
/// under one of its two pipes, where a fill copy fills them and hands a filled good onto one of four output places,
/// from which carriers take them. Its line (<see cref="LoadersParent"/>) opens and sells it.
/// </summary>
public class LoaderMachine : Component, ITimerTrigger, IBuyable
{
    private const float FirstStepWait = 0.2f;
    private const float CarrierStepWait = 0.25f;
    private const float PipeStepWait = 0.4f;
    private const float IntakeJumpPower = 3f;
    private const float IntakeJumpSeconds = 0.5f;
    private const float PipeJumpSeconds = 1f;
    private const float TakeTutorialDelay = 0.5f;
    private const int PlaceCount = 4;

    public bool isFirstToTutorial;
    public bool isTakeTutorialPassed;
    [Required]
    internal LoadersParent _loadersParent = null!;
    public SceneObject? pipe0;
    public SceneObject? pipe1;
    public FillStats? fillStats;
    [Required]
    public TimerTrigger? putterTimerTrigger;
    public TimerTrigger2? putterBot;
    [Required]
    public LoaderTrigger? loaderTrigger;
    [Required]
    public BuyingZone? buyingZone;
    public int price;
    public StackType[] availableStacksToGet = new StackType[PlaceCount];
    public StackType[] stacksToPut = new StackType[PlaceCount];
    public SceneObject?[] filledTemplates = new SceneObject?[PlaceCount];
    public StackPlace[] stackTargetToGet = [new(), new(), new(), new()];
    public StackPlace[] stackTargetToPut = [new(), new(), new(), new()];
    public StackPlace pipeTarget0 = new();
    public StackPlace pipeTarget1 = new();
    [Required]
    public CartStack? playerCartStack;
    // Nullable only because the builder's bot cart is optional (test scenes leave it out); the shop always sets it.
    [Required]
    public CartStack? botCartStack;
    public StackToFillCopy[] stackToFillCopies = [new(), new(), new(), new()];
    public StackToFillCopy[] stackToFillCopies2 = [new(), new(), new(), new()];
    public bool debugMode;
    public int openStackType;
    internal ObjectsPool? _objectsPool;
    private Routine? _playerGettingRoutine;
    private Routine? _botGettingRoutine;
    private Routine? _toPipeRoutine;
    internal bool _isPlayerGetting;
    internal bool _isBotGetting;
    internal bool _isPlayerSending;
    internal bool _isBotSending;
    internal bool _stackInProduction;
    public bool isOpen;
    public Animator? pipe1Anim;
    public Animator? pipe2Anim;

    private Action? _onIntakeLanded;
    private Action? _fillAtPipe0;
    private Action? _fillAtPipe1;
    private Action? _advanceTutorial;

    // One pool per handle above, so a handle kept after its run ended can only ever see a later run of its own kind.
    private readonly RoutinePool<CarrierRun> _playerRuns;
    private readonly RoutinePool<CarrierRun> _botRuns;
    private readonly RoutinePool<PipeRun> _pipeRuns;

    public LoaderMachine()
    {
        _playerRuns = new RoutinePool<CarrierRun>(() => new CarrierRun(this));
        _botRuns = new RoutinePool<CarrierRun>(() => new CarrierRun(this));
        _pipeRuns = new RoutinePool<PipeRun>(() => new PipeRun(this));
    }

    /// <summary>Some output place holds a landed filled good (a place reserved by a running fill does not count).</summary>
    public bool IsAnyFill
    {
        get
        {
            foreach (StackPlace place in stackTargetToPut)
            {
                if (place is not null && place.IsFull() && place.GetStack() is not null) return true;
            }
            return false;
        }
    }

    /// <summary>Some intake place is free.</summary>
    public bool IsAnyEmptySpace()
    {
        foreach (StackPlace place in stackTargetToGet)
        {
            if (!place.IsFull()) return true;
        }
        return false;
    }

    public bool IsPurchased() => isOpen;

    /// <summary>The player's cart holds a good of one of the accepted empty types.</summary>
    public bool IsAnySuitableStack()
    {
        CartStack? cart = playerCartStack;
        if (cart is null || cart.IsEmpty) return false;
        foreach (StackType type in availableStacksToGet)
        {
            if (cart.Contains(type)) return true;
        }
        return false;
    }

    /// <summary>The cart holds a good of one of the accepted empty types.</summary>
    public bool AcceptsAnyOf(CartStack cart)
    {
        if (cart.IsEmpty) return false;
        foreach (StackType type in availableStacksToGet)
        {
            if (type != StackType.None && cart.Contains(type)) return true;
        }
        return false;
    }

    /// <summary>Where a bot brings its empty containers.</summary>
    public Transform PutTransform() =>
        putterTimerTrigger!.Transform;

    /// <summary>Where a bot collects filled goods.</summary>
    public Transform GetTransform() =>
        loaderTrigger!.Transform;

    protected override void OnCreate()
    {
        _onIntakeLanded = OnIntakeLanded;
        _fillAtPipe0 = () => HandleStackToFill(pipeTarget0);
        _fillAtPipe1 = () => HandleStackToFill(pipeTarget1);
        _advanceTutorial = AdvanceTutorial;

        SetUpCopies(stackToFillCopies);
        SetUpCopies(stackToFillCopies2);
        putterTimerTrigger?.Inject(this, this);
        loaderTrigger?.Inject(this);
        putterBot?.Inject(this);
    }

    protected override void OnStart() => _objectsPool = ObjectsPool.Instance;

    protected override void OnDisabled()
    {
        // The engine stops every routine of a switched-off object: forget them, or nothing could start again.
        _playerGettingRoutine = null;
        _botGettingRoutine = null;
        _toPipeRoutine = null;
        _isPlayerGetting = false;
        _isBotGetting = false;
        _isPlayerSending = false;
        _isBotSending = false;
        _stackInProduction = false;
    }

    /// <summary>Intake: a gauge at the putting side filled; starts taking containers unless this carrier already has a routine here.</summary>
    public void FireTimerInteract(bool isPlayer)
    {
        if (isPlayer)
        {
            if (Held(_playerGettingRoutine)) return;
            _isPlayerGetting = true;
            _playerGettingRoutine = StartCarrierRun(true, sending: false);
        }
        else
        {
            if (Held(_botGettingRoutine)) return;
            _isBotGetting = true;
            _botGettingRoutine = StartCarrierRun(false, sending: false);
        }
    }

    /// <summary>
    /// Output: a gauge at the sending side filled; one request per carrier at a time. A carrier whose intake
    /// routine still runs keeps that routine: intake and output share one routine per carrier.
    /// </summary>
    public void Send(bool isPlayer)
    {
        if (isPlayer)
        {
            if (_isPlayerSending) return;
            _isPlayerSending = true;
            if (!Held(_playerGettingRoutine)) _playerGettingRoutine = StartCarrierRun(true, sending: true);
        }
        else
        {
            if (_isBotSending) return;
            _isBotSending = true;
            if (!Held(_botGettingRoutine)) _botGettingRoutine = StartCarrierRun(false, sending: true);
        }
    }

    /// <summary>The player's intake gauge stopped: stop the player's routine.</summary>
    public void StopGetting()
    {
        if (_playerGettingRoutine is null) return;
        StopRoutine(_playerGettingRoutine);
        _playerGettingRoutine = null;
    }

    /// <summary>The player left the sending side.</summary>
    public void PlayerOut()
    {
        if (_playerGettingRoutine is not null)
        {
            StopRoutine(_playerGettingRoutine);
            _playerGettingRoutine = null;
        }
        // Also without a routine: a request made while the intake routine ran outlives that routine and
        // would otherwise refuse every later request of the player.
        _isPlayerSending = false;
    }

    /// <summary>The bot left the sending side.</summary>
    public void BotOut()
    {
        if (_botGettingRoutine is not null)
        {
            StopRoutine(_botGettingRoutine);
            _botGettingRoutine = null;
        }
        _isBotSending = false;
    }

    public void DisableSend(bool isPlayer)
    {
        if (isPlayer) PlayerOut();
        else BotOut();
    }

    /// <summary>Offers the machine for sale, with what was already paid of it; its triggers and pipes stay hidden.</summary>
    public void OpenBuyZone(int remaining)
    {
        BuyingZone zone = buyingZone!;
        // A stored 0 means nothing was paid yet.
        zone.Inject(this, price, remaining != 0 ? price - remaining : 0);
        ShowWorkingParts(false);
    }

    public void OpenMachine()
    {
        isOpen = true;
        buyingZone?.SceneObject.SetActive(false);
        ShowWorkingParts(true);
    }

    /// <summary>Hides the machine's sale and working parts; whether it counts as open is left as it was.</summary>
    public void CloseMachine()
    {
        buyingZone?.SceneObject.SetActive(false);
        ShowWorkingParts(false);
    }

    public void Buy() => _loadersParent.OnBuy();

    public void OnPay(int remainingAmount) => _loadersParent.OnPay(remainingAmount);

    private void ShowWorkingParts(bool show)
    {
        putterTimerTrigger?.SceneObject.SetActive(show);
        loaderTrigger?.SceneObject.SetActive(show);
        pipe0?.SetActive(show);
        pipe1?.SetActive(show);
    }

    // One step of a carrier's intake run: false when the run ends.
    private bool GettingStep(CartStack cart, bool isPlayer, out Wait wait)
    {
        if (cart.IsEmpty)
        {
            if (isPlayer)
            {
                EndPlayerGetting();
                wait = default;
                return false;
            }
            // The bot moves on; what is left of this step (nothing to take, the cart is empty) may start the
            // pipe routine. The handle is let go first: the bot's next step may start a routine here at once.
            _isBotGetting = false;
            StopRoutine(_botGettingRoutine);
            _botGettingRoutine = null;
            if (!_stackInProduction && !Held(_toPipeRoutine)) _toPipeRoutine = StartPipe();
            BotOf(cart).Action();
            wait = default;
            return false;
        }

        if (AllFull(stackTargetToGet))
        {
            if (isPlayer)
            {
                EndPlayerGetting();
                wait = default;
                return false;
            }
            StopRoutine(_botGettingRoutine);
            _botGettingRoutine = null;
            _isBotGetting = false;
            // What the machine cannot take goes to the trash.
            if (!cart.IsEmpty) BotOf(cart).TrashState();
            wait = default;
            return false;
        }

        // A bot left holding only goods this machine does not take would wait here for good: it collects instead.
        if (!isPlayer && !AcceptsAnyOf(cart))
        {
            StopRoutine(_botGettingRoutine);
            _botGettingRoutine = null;
            _isBotGetting = false;
            BotOf(cart).Action();
            wait = default;
            return false;
        }

        TryGetStack(cart);
        if (!_stackInProduction && !Held(_toPipeRoutine)) _toPipeRoutine = StartPipe();
        wait = Wait.Seconds(CarrierStepWait);
        return true;
    }

    private void EndPlayerGetting()
    {
        StopRoutine(_playerGettingRoutine);
        _playerGettingRoutine = null;
        _isPlayerGetting = false;
    }

    /// <summary>Takes one accepted container from the cart onto the first free intake place.</summary>
    private void TryGetStack(CartStack cart)
    {
        if (cart.IsEmpty || AllFull(stackTargetToGet)) return;
        StackPlace place = FirstFree(stackTargetToGet)!;
        // Checked before the good leaves the cart, so a bad place cannot lose it.
        Transform target = place.GetTarget() ?? throw new InvalidOperationException($"Loader '{Name}' has an intake place without a target.");

        SceneObject? good = null;
        StackType type = StackType.None;
        foreach (StackType accepted in availableStacksToGet)
        {
            good = cart.RemoveFromStack(accepted);
            if (good is null) continue;
            type = accepted;
            break;
        }
        if (good is null) return;

        place.PlaceStack(good, type);
        good.Transform.SetParent(target.Parent);
        Scene.Tweens.Jump(good.Transform, target.Position, IntakeJumpPower, 1, IntakeJumpSeconds).OnComplete(_onIntakeLanded!);
    }

    private void OnIntakeLanded()
    {
        if (!isFirstToTutorial || TutorialManager.Instance is not { } tutorial) return;
        if (tutorial.Index == 2) tutorial.NextTutorial();
    }

    // One step of the pipe run, which moves intake goods under the pipes: false when the run ends.
    private bool PipeStep(out Wait wait)
    {
        // Every container in a pipe must find an output place waiting for it.
        if (AllFull(stackTargetToPut) || CountFull(stackTargetToPut) + OccupiedPipes() >= PlaceCount)
        {
            EndPipeRoutine();
            wait = default;
            return false;
        }

        StackPlace? from = FirstFull(stackTargetToGet);
        if (from is null)
        {
            EndPipeRoutine();
            wait = default;
            return false;
        }

        StackPlace? pipe = pipeTarget0.IsEmpty() ? pipeTarget0 : pipeTarget1.IsEmpty() ? pipeTarget1 : null;
        if (pipe is not null) MoveToPipe(from, pipe);
        wait = Wait.Seconds(PipeStepWait);
        return true;
    }

    private void EndPipeRoutine()
    {
        _toPipeRoutine = null;
        _stackInProduction = false;
    }

    private void MoveToPipe(StackPlace from, StackPlace pipe)
    {
        Transform target = pipe.GetTarget() ?? throw new InvalidOperationException($"Loader '{Name}' has a pipe place without a target.");
        SceneObject good = from.GetStack() ?? throw new InvalidOperationException($"Loader '{Name}' has a full intake place without a good.");
        pipe.PlaceStack(from);
        good.Transform.SetParent(target.Parent);
        from.RemoveStack();
        Scene.Tweens.Jump(good.Transform, target.Position, IntakeJumpPower, 1, PipeJumpSeconds)
            .OnComplete(pipe == pipeTarget0 ? _fillAtPipe0! : _fillAtPipe1!);
        Scene.Tweens.RotateQuaternion(good.Transform, target.Rotation, PipeJumpSeconds);
    }

    /// <summary>A container reached a pipe: reserve an output place and play the recipe's fill there.</summary>
    private void HandleStackToFill(StackPlace pipePlace)
    {
        StackPlace output = FirstFree(stackTargetToPut)
            ?? throw new InvalidOperationException($"Loader '{Name}' has no output place for a filled container.");
        int recipe = Array.IndexOf(availableStacksToGet, pipePlace.stackType);
        if (recipe < 0) throw new InvalidOperationException($"Loader '{Name}' has no recipe for {pipePlace.stackType}.");
        SceneObject template = filledTemplates[recipe]
            ?? throw new InvalidOperationException($"Loader '{Name}' has no filled template for {pipePlace.stackType}.");

        output.stackType = stacksToPut[recipe];
        bool firstPipe = pipePlace == pipeTarget0;
        StackToFillCopy copy = (firstPipe ? stackToFillCopies : stackToFillCopies2)[recipe];
        if (copy.fillType is FillType.Solid or FillType.Iced) copy.SetAnimator(firstPipe ? pipe1Anim : pipe2Anim);
        copy.OpenStackToFill(copy.fillType, output, pipePlace, template);
        Made++;
    }

    /// <summary>Containers this loader filled this session.</summary>
    public int Made { get; private set; }

    // One step of a carrier's output run: false when the run ends.
    private bool SendingStep(CartStack cart, bool isPlayer, out Wait wait)
    {
        bool stopped = false;
        if (CountFull(stackTargetToPut) == 0)
        {
            if (_isPlayerSending && isPlayer)
            {
                StopRoutine(_playerGettingRoutine);
                _playerGettingRoutine = null;
                _isPlayerSending = false;
                stopped = true;
            }
            else if (_isBotSending && !isPlayer)
            {
                _isBotSending = false;
                StopRoutine(_botGettingRoutine);
                _botGettingRoutine = null;
                if (!_stackInProduction && CountFull(stackTargetToPut) > 0 && !Held(_toPipeRoutine)) _toPipeRoutine = StartPipe();
                BotLogic bot = BotOf(cart);
                if (cart.IsEmpty) bot.ProductionZoneState();
                else bot.DropZoneState();
                wait = default;
                return false;
            }
        }

        if (cart.IsFull)
        {
            if (_isPlayerSending && isPlayer)
            {
                _isPlayerSending = false;
                StopRoutine(_playerGettingRoutine);
                _playerGettingRoutine = null;
                stopped = true;
            }
            else if (_isBotSending && !isPlayer)
            {
                _isBotSending = false;
                loaderTrigger?.KillBotTween();
                StopRoutine(_botGettingRoutine);
                _botGettingRoutine = null;
                if (!_stackInProduction && CountFull(stackTargetToPut) > 0 && !Held(_toPipeRoutine)) _toPipeRoutine = StartPipe();
                BotOf(cart).Action();
                wait = default;
                return false;
            }
        }
        else
        {
            HandOutOne(cart);
        }

        if (!_stackInProduction && CountFull(stackTargetToPut) > 0 && !Held(_toPipeRoutine)) _toPipeRoutine = StartPipe();
        wait = Wait.Seconds(CarrierStepWait);
        return !stopped;
    }

    /// <summary>Moves the first landed filled good into the cart.</summary>
    private void HandOutOne(CartStack cart)
    {
        foreach (StackPlace place in stackTargetToPut)
        {
            if (!place.IsFull() || place.GetStack() is not { } good) continue;
            cart.AddToStack(good, place.stackType);
            place.RemoveStack();
            if (isFirstToTutorial && !isTakeTutorialPassed && TutorialManager.Instance is { Index: 3 })
            {
                isTakeTutorialPassed = true;
                Scene.Tweens.Delay(TakeTutorialDelay, _advanceTutorial!);
            }
            return;
        }
    }

    private void AdvanceTutorial() => TutorialManager.Instance?.NextTutorial();

    private void SetUpCopies(StackToFillCopy[] copies)
    {
        foreach (StackToFillCopy copy in copies)
        {
            if (copy is null) continue;
            copy.Bind(this);
            copy.SetNewCopyMaterial(copy.fillType);
            copy.SetFillStats(copy.fillType, fillStats?.GetMaxFillAmount(copy.stackType) ?? FillStats.DefaultMaxFillAmount);
        }
    }

    internal ObjectsPool Pool() =>
        _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException($"Loader '{Name}' found no object pool.");

    private CartStack CartOf(bool isPlayer) => (isPlayer ? playerCartStack : botCartStack)!;

    private BotLogic BotOf(CartStack cart) =>
        cart.Transform.Parent?.GetComponent<BotLogic>()
        ?? throw new InvalidOperationException($"Cart '{cart.Name}' has no bot above it.");

    private Routine StartCarrierRun(bool isPlayer, bool sending)
    {
        CartStack cart = CartOf(isPlayer);
        CarrierRun run = (isPlayer ? _playerRuns : _botRuns).Free();
        run.Cart = cart;
        run.IsPlayer = isPlayer;
        run.Sending = sending;
        return StartRoutine(run);
    }

    private Routine StartPipe() => StartRoutine(_pipeRuns.Free());

    /// <summary>A carrier's run: a first short wait, then intake or output steps.</summary>
    private sealed class CarrierRun(LoaderMachine machine) : ReusableRoutine
    {
        public CartStack? Cart;
        public bool IsPlayer;
        public bool Sending;

        protected override bool Next(out Wait wait)
        {
            if (Step == 0)
            {
                Step = 1;
                wait = Wait.Seconds(FirstStepWait);
                return true;
            }
            return Sending ? machine.SendingStep(Cart!, IsPlayer, out wait) : machine.GettingStep(Cart!, IsPlayer, out wait);
        }
    }

    /// <summary>The pipe run: marks the machine busy, waits a step, then pipe steps.</summary>
    private sealed class PipeRun(LoaderMachine machine) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (Step == 0)
            {
                Step = 1;
                machine._stackInProduction = true;
                wait = Wait.Seconds(PipeStepWait);
                return true;
            }
            return machine.PipeStep(out wait);
        }
    }

    // A handle whose routine the engine already ended (its object was switched off, it failed) is not held.
    private static bool Held(Routine? routine) => routine is { IsRunning: true };

    private int OccupiedPipes() => (pipeTarget0.IsFull() ? 1 : 0) + (pipeTarget1.IsFull() ? 1 : 0);

    private static bool AllFull(StackPlace[] places) => CountFull(places) == places.Length;

    private static int CountFull(StackPlace[] places)
    {
        int n = 0;
        foreach (StackPlace place in places)
        {
            if (place.IsFull()) n++;
        }
        return n;
    }

    private static StackPlace? FirstFree(StackPlace[] places)
    {
        foreach (StackPlace place in places)
        {
            if (!place.IsFull()) return place;
        }
        return null;
    }

    private static StackPlace? FirstFull(StackPlace[] places)
    {
        foreach (StackPlace place in places)
        {
            if (place.IsFull()) return place;
        }
        return null;
    }
}
