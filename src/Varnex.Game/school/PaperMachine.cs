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

    // Room for a table's worth of papers from the start, so it does not grow while the shop plays.
    private const int TrackedPapers = 64;
    private Dictionary<Coin, Action> _onTable = new(TrackedPapers);

    // Run-time state: a copy's callbacks must add to its own list.
    protected override void OnCloned(Component original) => _onTable = new(TrackedPapers);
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

    public int Capacity => 2 * maxWitdhHeaps * maxHeightHeaps;

    public PlayerCollision? PlayerCollision => _playerCollision;

    public bool IsOpen { get; private set; }

    public bool IsSending => _toPlayerRoutine is { IsRunning: true };

    private KeyCache _remainingKey;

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
            int block = paperList.Count / Math.Max(1, maxWitdhHeaps * maxHeightHeaps);
            return Transform.Right * behindHeapInterval * block;
        }
    }

    public Vector3 TargetPosition
    {
        get
        {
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

    public void ProductionOrder() =>
        Scene.Tweens.Delay(Scene.Random.Range(0f, productionTimeGap), _startProduction ??= StartProduction, ignoreTimeScale: false);

    public void StartProduction()
    {
        if (_productionRoutine is { IsRunning: true }) return;
        _productionRoutine = StartRoutine(Printing());
    }

    public void StopProduction()
    {
        StopRoutine(_productionRoutine);
        _productionRoutine = null;
    }

    public void SendPaper(PlayerCollision playerCollision)
    {
        _playerCollision = playerCollision;
        DisableSending();
        _toPlayerRoutine = StartRoutine(Sending());
    }

    public void DisableSending()
    {
        StopRoutine(_toPlayerRoutine);
        _toPlayerRoutine = null;
    }

    public void Buy()
    {
        string key = RemainingKey;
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
        _ = id;
        BuyingZone zone = buyingZone!;
        SchoolOffers.Offer(zone, this, Scene.Preferences, RemainingKey, price);
    }

    private IEnumerator<Wait> Printing()
    {
        while (true)
        {
            yield return Wait.Seconds(productionTimeGap);
            if (paperList.Count >= Capacity) continue;
            jigle?.Play();
            SceneObject template = paperTemplate!;
            ObjectsPool pool = _objectsPool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
            SceneObject paper = pool.GetFromPool(template);
            paper.SetActive(false);
            paper.Transform.SetParent(tableTransform ?? Transform);
            Transform from = instantiateTransform ?? Transform;
            paper.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            SendToTable(paper, template);
        }
    }

    private void SendToTable(SceneObject paper, SceneObject template)
    {
        paper.SetActive(true);
        Scene.Tweens.KillAll(paper.Transform);
        Tween move = Scene.Tweens.Move(paper.Transform, TargetPosition, productionTweenDuration);
        if (paper.GetComponent<Coin>() is { } coin) move.OnComplete(OnTable(coin));
        Vector3 euler = template.Transform.LocalEulerAngles;
        if (randomRotation) euler.Y += Scene.Random.Range(-10f, 10f);
        Scene.Tweens.LocalRotate(paper.Transform, euler, productionTweenDuration);
    }

    /// <summary>What a paper does on reaching the table, made once for each paper of the pool rather than each time it is printed.</summary>
    private Action OnTable(Coin coin)
    {
        if (!_onTable.TryGetValue(coin, out Action? landed))
        {
            landed = NewOnTable(coin);
            _onTable.Add(coin, landed);
        }
        return landed;
    }

    // Apart, so that only a new callback captures the paper: a capture in the method above would cost every call.
    private Action NewOnTable(Coin coin) => () =>
    {
        if (!paperList.Contains(coin)) paperList.Add(coin);
    };

    private IEnumerator<Wait> Sending()
    {
        while (true)
        {
            if (paperList.Count > 0)
            {
                PlayerStack? pile = _playerCollision?.PlayerController?.PlayerStack;
                if (pile is { IsInMaxCount: true })
                {
                    Scene.Log.Info("Count is in max");
                    pile.ShowMaxOnActive();
                }
                else if (_playerCollision is not null)
                {
                    Coin paper = paperList[^1];
                    paperList.RemoveAt(paperList.Count - 1);
                    _playerCollision.CollectStack(paper);
                }
            }
            yield return Wait.Seconds(0.05f);
        }
    }
}
