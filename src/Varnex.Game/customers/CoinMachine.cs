using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A floor's coin machine: drops the coins an order is worth beside itself and, while the player stands in its
/// trigger, sends them to the player newest first; each coin that arrives raises <see cref="onMoneySent"/>.
/// A trash machine does the same for thrown-away goods, more slowly and at half value.
/// At most <see cref="pileCap"/> coins lie; a coin past that is banked in the machine instead, and the bank is paid to
/// the player at once, in one sum, on entry. The bank is stored under <see cref="bankKey"/> together with the coins that
/// were lying at the last checkpoint (or at quit), so a restart gives those back banked.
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
    /// <summary>Coins let lie at most; past it each coin is banked.</summary>
    public int pileCap = AwayBalance.PileCap;
    /// <summary>Money banked in the machine: coins past the pile, and those lying at the last restart.</summary>
    public int banked;
    /// <summary>Where the bank is stored; null keeps it in memory only.</summary>
    public string? bankKey;
    /// <summary>Shows the bank over the machine ("+1.2K$"); shown only while there is one.</summary>
    public TextLabel? bankLabel;

    // The value of the lying coins the stored bank counts (taken at the last checkpoint, lowered as they are collected).
    private int _countedLying;
    // Coins sent that have not landed yet: still the machine's money until they do.
    private int _inFlight;
    private int _showerLeft;
    private Action<Coin>? _showerLanded;
    private Action? _countLying;
    private readonly char[] _bankText = new char[24];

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

    /// <summary>Money of one coin: 2, or 1 on a trash machine.</summary>
    public int CoinWorth => isTrash ? trashCoinValue : coinValue;

    /// <summary>Money lying beside the machine, coins in flight to the player included.</summary>
    public int LyingValue => (coinList.Count + _inFlight) * CoinWorth;

    /// <summary>All the money waiting here: the bank and the coins lying.</summary>
    public int Waiting => MathX.SaturatingAdd(banked, LyingValue);

    /// <summary>The stored key of a floor's coin machine's bank.</summary>
    public static string BankKey(int floor) => BankKeyPrefix + floor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored key of the bank of a machine group's trash machine.</summary>
    public static string TrashBankKey(MachineTypes group) =>
        TrashBankKeyPrefix + ((int)group).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string BankKeyPrefix = "CoinBank";
    public const string TrashBankKeyPrefix = "CoinBank Trash";

    protected override void OnStart()
    {
        _objectPool = ObjectsPool.Instance;
        // Room for a whole pile from the start: a pile that grows up to its cap never resizes the list.
        if (coinList.Capacity < pileCap) coinList.Capacity = pileCap;
        // The coins lie under the floor: its children's list has room for the whole pile too.
        floor?.KeepRoomForChildren(floor.ChildCount + pileCap);
        if (bankKey is not null)
        {
            banked = Scene.Preferences.GetIntInRange(bankKey, 0, 0, int.MaxValue, Scene.Log);
            Scene.Services.Checkpoint += _countLying ??= CountLying;
        }
        ShowBank();
    }

    protected override void OnDestroyed()
    {
        if (_countLying is not null) Scene.Services.Checkpoint -= _countLying;
    }

    /// <summary>Quitting counts the coins lying into the stored bank: the next start has them banked.</summary>
    protected override void OnApplicationQuit() => CountLying();

    /// <summary>
    /// The coins lying now are counted into the stored bank (at every checkpoint and at quit), so a restart or a kill
    /// gives them back banked; they stay lying in this session, and the stored count falls as they are collected.
    /// </summary>
    public void CountLying()
    {
        _countedLying = LyingValue;
        StoreBank();
    }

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
        if (banked > 0) PayBank();
        _toPlayerRoutine = StartRoutine(_sending.Free());
    }

    /// <summary>
    /// The bank goes to the balance at once, through the machine's money event, in one durable store event with the
    /// bank's own key; a few coins fly to the player for show before the lying ones.
    /// </summary>
    private void PayBank()
    {
        int sum = banked;
        using (Scene.Preferences.BeginEvent(durable: true))
        {
            banked = 0;
            StoreBank();
            onMoneySent?.Raise(sum);
        }
        ShowBank();
        _showerLeft = Math.Clamp(sum / CoinWorth, 1, AwayBalance.ShowerCoins);
        Scene.Haptics.Play(HapticKind.Success);
        AdvanceTutorial();
    }

    public void DisableInteraction() => StopSending();

    public void DisableSending() => StopSending();

    public void DropACoin()
    {
        if (coinList.Count >= pileCap)
        {
            Bank(CoinWorth);
            return;
        }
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
            if (machine._showerLeft > 0) machine.SendShowerCoin();
            else if (machine.coinList.Count > 0) machine.SendNewest();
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
        _inFlight++;
        AdvanceTutorial();
    }

    private void AdvanceTutorial()
    {
        if (firstMachine && TutorialManager.Instance is { isTutorialActive: true, Index: TutorialStep } tutorial)
            tutorial.NextTutorial();
    }

    private void CoinReceived(Coin coin)
    {
        coin.SceneObject.SetActive(false);
        coin.Transform.SetParent(Pool().Transform);
        if (_inFlight > 0) _inFlight--;
        // A coin the stored bank counted is paid now: the balance and the lower bank are kept together.
        if (bankKey is not null && _countedLying > LyingValue)
        {
            using (Scene.Preferences.BeginEvent())
            {
                onMoneySent?.Raise(CoinWorth);
                StoreBank();
            }
        }
        else
        {
            onMoneySent?.Raise(CoinWorth);
        }
        Scene.Haptics.Play(HapticKind.LightImpact);
    }

    /// <summary>A coin for show when the bank is paid: from the mouth to the player, worth nothing itself.</summary>
    private void SendShowerCoin()
    {
        _showerLeft--;
        SceneObject obj = Pool().GetFromPool(coinTemplate!);
        Coin coin = obj.GetRequiredComponent<Coin>();
        Transform spawn = coinSpawnPointTransform!;
        Transform t = obj.Transform;
        t.Position = spawn.Position;
        t.Rotation = spawn.Rotation;
        t.LocalScale = coinSpawnScale;
        obj.SetActive(true);
        if (coin.rb is not null) coin.rb.IsKinematic = true;
        coin.DisablePhysics();
        if (!_isAppear) coin.DisAppear();
        t.SetParent(playerCollision!.Transform);
        Scene.Tweens.LocalJump(t, _aboveReceiver, 10f, 1, isTrash ? TrashJumpTime : JumpTime)
            .SetEase(Ease.Linear)
            .OnComplete(coin.Landing(_showerLanded ??= ShowerLanded));
    }

    private void ShowerLanded(Coin coin)
    {
        coin.SceneObject.SetActive(false);
        coin.Transform.SetParent(Pool().Transform);
        Scene.Haptics.Play(HapticKind.LightImpact);
    }

    private void Bank(int amount)
    {
        banked = MathX.SaturatingAdd(banked, amount);
        StoreBank();
        ShowBank();
    }

    /// <summary>
    /// Stores the bank with the counted coins that still lie (never more than lie now: a restart must not give a coin
    /// the player has collected).
    /// </summary>
    private void StoreBank()
    {
        if (_countedLying > LyingValue) _countedLying = LyingValue;
        if (bankKey is null) return;
        Scene.Preferences.SetInt(bankKey, MathX.SaturatingAdd(banked, _countedLying));
    }

    /// <summary>"+1.2K$" over the machine while it holds a bank; the label keeps its characters, so this allocates nothing.</summary>
    private void ShowBank()
    {
        if (bankLabel is null) return;
        bool show = banked > 0;
        if (bankLabel.SceneObject.ActiveSelf != show) bankLabel.SceneObject.SetActive(show);
        if (!show) return;
        _bankText[0] = '+';
        int length = MoneyText.FormatInto(banked, _bankText.AsSpan(1));
        bankLabel.SetText(_bankText.AsSpan(0, length + 1));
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
