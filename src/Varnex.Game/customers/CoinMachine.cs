using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A floor's coin machine: drops the coins an order is worth beside itself and, while the player stands in its
/// trigger, sends them to the player newest first; each coin that arrives raises <see cref="onMoneySent"/>.
/// A trash machine does the same for thrown-away goods, more slowly and at half value.
/// </summary>
public partial class CoinMachine : Component, ITriggerInteractable
{
    private const float CoinGap = 0.1f;
    private const float TrashDelay = 2f;
    private const float JumpTime = 0.3f;
    private const float TrashJumpTime = 0.6f;
    private const int TutorialStep = 5;
    private static readonly Vector3 _aboveReceiver = new(0f, 5f, 0f);

    public InteractiveTrigger? trigger;
    [Required]
    public PlayerCollision? playerCollision;
    public Transform? floor;
    [Required]
    public SceneObject? coinTemplate;
    [Required]
    public Transform? coinSpawnPointTransform;
    public Vector3 coinSpawnScale = Vector3.One;
    public bool isTrash;
    /// <summary>What each arriving coin pays, and each coin of a trash machine.</summary>
    public int coinValue = 2;
    public int trashCoinValue = 1;
    public float sendingGap = 0.03f;
    public float productionTimeGap = 1f;
    public List<Coin> coinList = [];
    public SceneObject? coinWall;
    public SharedEvent? onMoneySent;
    private Routine? _productionRoutine;
    private Routine? _toPlayerRoutine;
    private ObjectsPool? _objectPool;
    private bool _isAppear = true;
    public bool firstMachine;

    // Runs are numbered so that a run ending can tell whether it is still the one held in _productionRoutine.
    private int _runSerial;
    private Action<Coin>? _coinReceived;
    private Action? _startProduction;
    // Runs overlap (an order may come while the last one still drops coins): a pool of them, and one for sending.
    private readonly RoutinePool<ProductionRun> _runs;
    private readonly RoutinePool<Sending> _sending;

    public CoinMachine()
    {
        _runs = new RoutinePool<ProductionRun>(() => new ProductionRun(this));
        _sending = new RoutinePool<Sending>(() => new Sending(this));
    }

    /// <summary>Its coins are shown (false while its floor is parked out of view).</summary>
    public bool IsAppearing => _isAppear;

    /// <summary>The most recently started production run is still dropping coins (or waiting to).</summary>
    public bool IsProducing => _productionRoutine is { IsRunning: true };

    protected override void OnCreate() => trigger?.Inject(this);

    protected override void OnStart() => _objectPool = ObjectsPool.Instance;

    /// <summary>Drops <paramref name="amount"/> coins, one every 0.1 s; a trash machine starts 2 s later.</summary>
    public void MakeCoin(int amount) => StartRun(amount, isTrash);

    /// <summary>A run of one coin.</summary>
    public void StartProduction() => StartRun(1, false);

    /// <summary>One coin after a random delay of up to <see cref="productionTimeGap"/> seconds.</summary>
    public void ProductionOrder() =>
        Scene.Tweens.Delay(Scene.Random.Range(0f, productionTimeGap), _startProduction ??= StartProduction);

    public void Interact(bool isPlayer)
    {
        _ = isPlayer; // only the player's trigger calls it
        SendPaper(playerCollision!);
    }

    /// <summary>Starts sending to <paramref name="playerCollision"/>; a running send is restarted.</summary>
    public void SendPaper(PlayerCollision playerCollision)
    {
        ArgumentNullException.ThrowIfNull(playerCollision);
        this.playerCollision = playerCollision;
        StopSending();
        _toPlayerRoutine = StartRoutine(_sending.Free());
    }

    public void DisableInteraction() => StopSending();

    public void DisableSending() => StopSending();

    public void DropACoin()
    {
        SceneObject template = coinTemplate!;
        Transform spawn = coinSpawnPointTransform!;
        SceneObject obj = Pool().GetFromPool(template);
        Coin coin = obj.GetRequiredComponent<Coin>();
        Transform t = obj.Transform;
        t.Position = spawn.Position;
        t.Rotation = spawn.Rotation;
        t.LocalScale = coinSpawnScale;
        obj.SetActive(true);
        t.SetParent(floor);

        Rigidbody? rb = coin.rb;
        if (rb is not null)
        {
            rb.AddForce(spawn.Forward * Scene.Random.Range(3, 10), ForceMode.Impulse);
            float x = Scene.Random.Range(-4f, 4f);
            float y = Scene.Random.Range(-5f, 1f);
            float z = Scene.Random.Range(-4f, 4f);
            rb.AddTorque(new Vector3(x, y, z), ForceMode.Impulse);
        }
        if (!_isAppear) coin.DisAppear();
        coinList.Add(coin);
    }

    public void Appear() => SetAppear(true);

    public void DisAppear() => SetAppear(false);

    private void SetAppear(bool appear)
    {
        foreach (Coin coin in coinList)
        {
            if (appear) coin.Appear();
            else coin.DisAppear();
        }
        _isAppear = appear;
    }

    private void StartRun(int count, bool delayed)
    {
        int serial = ++_runSerial;
        ProductionRun body = _runs.Free();
        body.Count = count;
        body.Delayed = delayed;
        body.Serial = serial;
        Routine run = StartRoutine(body);
        if (run.IsRunning && serial == _runSerial) _productionRoutine = run;
    }

    /// <summary>A production run: the trash machine's delay, then a coin every gap.</summary>
    private sealed class ProductionRun(CoinMachine machine) : ReusableRoutine
    {
        public int Count;
        public bool Delayed;
        public int Serial;
        private int _dropped;

        protected override bool Next(out Wait wait)
        {
            if (Step == 0)
            {
                Step = 1;
                _dropped = 0;
                // The trash machine's delay is a delayed call in real time, not game time.
                if (Delayed)
                {
                    wait = Wait.SecondsUnscaled(TrashDelay);
                    return true;
                }
            }
            if (_dropped < Count)
            {
                _dropped++;
                machine.DropACoin();
                wait = Wait.Seconds(CoinGap);
                return true;
            }
            if (Serial == machine._runSerial) machine._productionRoutine = null;
            wait = default;
            return false;
        }
    }

    /// <summary>Sending: the newest coin to the player every gap, until stopped.</summary>
    private sealed class Sending(CoinMachine machine) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (machine.coinList.Count > 0) machine.SendNewest();
            wait = Wait.Seconds(machine.isTrash ? 4f * machine.sendingGap : machine.sendingGap);
            return true;
        }
    }

    private void SendNewest()
    {
        Transform receiver = playerCollision!.Transform;
        int last = coinList.Count - 1;
        Coin coin = coinList[last];
        coin.Transform.SetParent(receiver);
        Scene.Tweens.LocalJump(coin.Transform, _aboveReceiver, 10f, 1, isTrash ? TrashJumpTime : JumpTime)
            .SetEase(Ease.Linear)
            .OnComplete(coin.Landing(_coinReceived ??= CoinReceived));
        // Off the list at once, so the next step takes the next coin while this one flies.
        coinList.RemoveAt(last);
        if (firstMachine && TutorialManager.Instance is { isTutorialActive: true, Index: TutorialStep } tutorial)
            tutorial.NextTutorial();
    }

    private void CoinReceived(Coin coin)
    {
        coin.SceneObject.SetActive(false);
        coin.Transform.SetParent(Pool().Transform);
        onMoneySent?.Raise(isTrash ? trashCoinValue : coinValue);
        Scene.Haptics.Play(HapticKind.LightImpact);
    }

    private void StopSending()
    {
        if (_toPlayerRoutine is null) return;
        StopRoutine(_toPlayerRoutine);
        _toPlayerRoutine = null;
    }

    private ObjectsPool Pool() =>
        _objectPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
}
