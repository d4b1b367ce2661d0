/*
 * Prints papers onto a table and hands them to the player, with paperList as the pile both sides
 * share. OpenMachine leads through a random delay to the printing run; each paper flies to the
 * table and joins paperList only when it lands. SendPaper starts a second run that takes papers
 * from the end of the same list. While the machine is for sale, the buying zone reports to OnPay
 * and Buy, and Buy leaves the opening to the controller, which must be injected before that.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A paper machine (photocopier): once open, prints a paper a second onto its table (two blocks of columns and
/// layers, 48 at most) and, while the player stands at it, hands papers to the player's pile until it is full.
/// </summary>
public sealed class PaperMachine : Component, IBuyable
{
    public const float YGap = 0.125f;

    /// <summary>Prefix of the key that keeps the amount still due on a half-paid machine, followed by its index.</summary>
    public const string RemainingPriceKeyPrefix = "PaperMachine remainingPrice";

    [Required]
    public BuyingZone? buyingZone;
    public Jiggle? jigle;
    [Required]
    public SceneObject? paperTemplate;
    public SceneObject? machineParent;
    public Transform? instantiateTransform;
    public Transform? firstPaperHeapsTransform;
    public Transform? tableTransform;
    public SharedObject? player;
    public float nextHeapInterval = 1.5f;
    public float behindHeapInterval = 0.5f;
    public int maxWitdhHeaps = 4;
    public int maxHeightHeaps = 6;
    public float productionTimeGap = 1f;
    public float productionTweenDuration = 0.5f;
    public bool randomRotation;
    public bool randomPosition;
    public float randomPositionRange = 0.1f;
    public Transform? onBuyPlayerPositionTransform;
    public List<Coin> paperList = [];

    // The printing and sending runs, made once and started again; a copy makes its own.
    [NonSerialized]
    private PrintingRun? _printing;
    [NonSerialized]
    private SendingRun? _sending;
    private Action<Coin>? _paperOnTable;

    protected override void OnCloned(Component original)
    {
        // A run works on the machine it was built for, so a copy keeping these would print and
        // send for the other machine.
        _printing = null;
        _sending = null;
    }
    public Transform? playerTransform;
    public Vector3 onBuyPlayerPosition;
    [Required]
    public PhotocopierController? photocopierController;
    private ObjectsPool? _objectsPool;
    private Routine? _productionRoutine;
    private Routine? _toPlayerRoutine;
    private PlayerCollision? _playerCollision;
    private Action? _startProduction;

    public List<Coin> PaperList => paperList;

    public int PaperCount => paperList.Count;

    /// <summary>
    /// Two blocks of columns times layers: 2 * 4 * 6 = 48 with the default sizes.
    /// </summary>
    public int Capacity => 2 * maxWitdhHeaps * maxHeightHeaps;

    public PlayerCollision? PlayerCollision => _playerCollision;

    public bool IsOpen { get; private set; }

    public bool IsSending => _toPlayerRoutine is { IsRunning: true };

    private KeyCache _remainingKey;

    /// <summary>
    /// The key follows the machine's place in the controller's list, and SaveAndLoadManager builds
    /// the same text to find purchases paid whole. Changing the prefix or the list order would tie
    /// a stored amount to another machine or to none.
    /// </summary>
    internal string RemainingKey
    {
        get
        {
            int index = photocopierController?.paperMachines.IndexOf(this) ?? 0;
            return _remainingKey.TryGet(index, 0, out string? key) ? key : _remainingKey.Keep(index, 0, RemainingPriceKeyPrefix + index);
        }
    }

    public Vector3 ParallelHeapPosition
    {
        get
        {
            // With 4 columns and 6 layers, papers 0 to 23 belong to block 0 and 24 to 47 to block
            // 1. Math.Max keeps a size of zero from dividing by zero.
            int block = paperList.Count / Math.Max(1, maxWitdhHeaps * maxHeightHeaps);
            return Transform.Right * behindHeapInterval * block;
        }
    }

    public Vector3 TargetPosition
    {
        get
        {
            // The count of landed papers is the index of the next free slot. With 29 on the table
            // and the default sizes, column is 29 % 4 = 1, layer is (29 % 24) / 4 = 1 and the
            // block is 29 / 24 = 1.
            int n = paperList.Count;
            int w = Math.Max(1, maxWitdhHeaps);
            int column = n % w;
            int layer = (n % (w * maxHeightHeaps)) / w;
            Vector3 origin = firstPaperHeapsTransform?.Position ?? Transform.Position;
            Vector3 p = origin + (Transform.Forward * nextHeapInterval * column) + (Vector3.UnitY * YGap * layer) + ParallelHeapPosition;
            return randomPosition ? p + RandomPosition() : p;
        }
    }

    protected override void OnStart()
    {
        _objectsPool = ObjectsPool.Instance;
        onBuyPlayerPosition = (onBuyPlayerPositionTransform ?? Transform).Position;
        playerTransform = SchoolOffers.PlayerOf(Scene, player);
    }

    public Vector3 RandomPosition()
    {
        float r1 = Scene.Random.Value;
        float r2 = Scene.Random.Value;
        return new Vector3(r1 * randomPositionRange, 0f, r2 * randomPositionRange);
    }

    public void OpenMachine()
    {
        IsOpen = true;
        machineParent?.SetActive(true);
        buyingZone?.SceneObject.SetActive(false);
        ProductionOrder();
    }

    /// <summary>
    /// The random delay, up to one printing gap, keeps machines opened together from printing in
    /// step.
    /// </summary>
    public void ProductionOrder() =>
        Scene.Tweens.Delay(Scene.Random.Range(0f, productionTimeGap), _startProduction ??= StartProduction, ignoreTimeScale: false);

    public void StartProduction()
    {
        // Opening a machine again must not start a second run beside the first, which would double
        // the printing rate.
        if (_productionRoutine is { IsRunning: true }) return;
        _productionRoutine = StartRoutine(_printing ??= new PrintingRun(this));
    }

    public void StopProduction()
    {
        StopRoutine(_productionRoutine);
        _productionRoutine = null;
    }

    public void SendPaper(PlayerCollision playerCollision)
    {
        _playerCollision = playerCollision;
        // Any earlier run is stopped first, so that two never take papers from the table at once.
        DisableSending();
        _toPlayerRoutine = StartRoutine(_sending ??= new SendingRun(this));
    }

    public void DisableSending()
    {
        StopRoutine(_toPlayerRoutine);
        _toPlayerRoutine = null;
    }

    public void Buy()
    {
        string key = RemainingKey;
        // The controller opens the machine after its last open one, not this instance by name; the
        // two agree because OfferNext puts just that machine up for sale.
        photocopierController!.OpenNextMachine();
        SchoolOffers.Bought(Scene, key);
        // The machine's own transform is no place for the player: without a set target the player stays put.
        if (onBuyPlayerPositionTransform is null) return;
        playerTransform ??= SchoolOffers.PlayerOf(Scene, player);
        SchoolOffers.PlacePlayer(playerTransform, onBuyPlayerPositionTransform.Position);
    }

    public void OnPay(int remainingAmount) => SchoolOffers.Remember(Scene.Preferences, RemainingKey, remainingAmount);

    public void InjectController(PhotocopierController controller) => photocopierController = controller;

    public void InjectBuyZone(int id, int price)
    {
        // The id is not used: the machine gets its index from the controller's list.
        _ = id;
        BuyingZone zone = buyingZone!;
        SchoolOffers.Offer(zone, this, Scene.Preferences, RemainingKey, price);
    }

    /// <summary>A paper every gap onto the table, while there is room on it.</summary>
    private sealed class PrintingRun(PaperMachine machine) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            // The first step only waits, so the first paper comes one full gap after the run
            // starts.
            if (Step == 0) Step = 1;
            else machine.PrintOne();
            wait = Wait.Seconds(machine.productionTimeGap);
            return true;
        }
    }

    private void PrintOne()
    {
        // A full table skips the paper but leaves the run going, so printing resumes by itself
        // once the player has taken some.
        if (paperList.Count >= Capacity) return;
        jigle?.Play();
        SceneObject template = paperTemplate!;
        ObjectsPool pool = _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
        SceneObject paper = pool.GetFromPool(template);
        // The paper is hidden while it is moved to the printing point, so it is not seen jumping
        // there from where it was last used.
        paper.SetActive(false);
        paper.Transform.SetParent(tableTransform ?? Transform);
        Transform from = instantiateTransform ?? Transform;
        paper.Transform.SetPositionAndRotation(from.Position, from.Rotation);
        SendToTable(paper, template);
    }

    private void SendToTable(SceneObject paper, SceneObject template)
    {
        paper.SetActive(true);
        // A paper from the pool may still have a tween from its last use, which would pull against
        // the new move.
        Scene.Tweens.KillAll(paper.Transform);
        // The target comes from the landed papers alone, so productionTweenDuration has to stay
        // below productionTimeGap; otherwise the next paper would be sent to the same slot as the
        // one still flying.
        Tween move = Scene.Tweens.Move(paper.Transform, TargetPosition, productionTweenDuration);
        // The paper's own landing callback, made once per paper: printing allocates nothing.
        if (paper.GetComponent<Coin>() is { } coin) move.OnComplete(coin.Landing(_paperOnTable ??= OnTable));
        Vector3 euler = template.Transform.LocalEulerAngles;
        if (randomRotation) euler.Y += Scene.Random.Range(-10f, 10f);
        Scene.Tweens.LocalRotate(paper.Transform, euler, productionTweenDuration);
    }

    private void OnTable(Coin coin)
    {
        // A paper listed twice would take two slots and be handed out twice.
        if (!paperList.Contains(coin)) paperList.Add(coin);
    }

    /// <summary>The newest paper to the player every 0.05 s, until stopped.</summary>
    private sealed class SendingRun(PaperMachine machine) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            machine.SendOne();
            wait = Wait.Seconds(0.05f);
            return true;
        }
    }

    private void SendOne()
    {
        // An empty table returns before the pile is looked at, so the notice of a full pile
        // appears only when there is a paper to refuse.
        if (paperList.Count == 0) return;
        PlayerStack? pile = _playerCollision?.PlayerController?.PlayerStack;
        if (pile is { IsInMaxCount: true })
        {
            Scene.Log.Info("Count is in max");
            pile.ShowMaxOnActive();
        }
        else if (_playerCollision is not null)
        {
            // Taking the last paper frees the slot TargetPosition gives out next, so the pile
            // keeps no holes.
            Coin paper = paperList[^1];
            paperList.RemoveAt(paperList.Count - 1);
            _playerCollision.CollectStack(paper);
        }
    }
}
