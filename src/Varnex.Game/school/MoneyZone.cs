using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Where a classroom's money piles up: pieces ordered by the teacher desk are placed in a grid (columns, then
/// layers, then rows behind), and while the player stands in the zone they fly over one a frame, each paying
/// twice the price per money of the classroom's current desk stage; pieces placed while the player already stands
/// there fly over too.
/// </summary>
public sealed class MoneyZone : Component
{
    public float initializingTime = 0.33f;
    public float toPlayerTime = 0.5f;
    public bool randomPosition;
    public float randomPositionRange = 0.1f;
    [Required]
    public SceneObject? moneyTemplate;
    public Transform? moneySpawnPoint;
    public List<SceneObject> moneys = [];
    public int demandedMoney;
    private Transform? _player;
    public Routine? collectionRoutine;
    public Routine? productionRoutine;
    private ObjectsPool? _pool;
    private ScoreManager? _scoreManager;
    private bool _isInitialized;
    public Vector3 moneyTemplateScale = Vector3.One;
    public Transform? insideTransform;
    private TeacherDeskController? _teacherDeskController;
    private bool _isCollecting;
    private bool _playerInside;
    public float YGap = 0.2f;
    public float nextHeapInterval = 1.5f;
    public float behindHeapInterval = 0.5f;
    public int maxWithdHeaps = 4;
    public int maxDepthHeaps = 6;
    public int maxHeightHeaps = 6;
    // The two runs' bodies, made once and started again (not state of their own: the handles above tell what runs).
    [NonSerialized]
    private ProductionSteps? _production;
    [NonSerialized]
    private CollectionSteps? _collection;

    /// <summary>Raised with what each collected piece paid into the balance.</summary>
    public event Action<int>? Paid;

    public int Capacity => maxDepthHeaps * maxHeightHeaps * maxWithdHeaps;

    /// <summary>Money this zone has paid into the balance since the scene started (the shop's figures read it).</summary>
    public long paidOut;

    public bool IsCollecting => _isCollecting;

    public bool IsProducing => _isInitialized;

    public Vector3 ParallelHeapPosition
    {
        get
        {
            int row = moneys.Count / Math.Max(1, maxWithdHeaps * maxHeightHeaps);
            return -Vector3.UnitZ * behindHeapInterval * row;
        }
    }

    public Vector3 TargetPosition
    {
        get
        {
            int n = moneys.Count;
            int w = Math.Max(1, maxWithdHeaps);
            int column = n % w;
            int layer = (n % (w * maxHeightHeaps)) / w;
            Vector3 origin = moneySpawnPoint?.Position ?? Transform.Position;
            Vector3 p = origin + (Vector3.UnitX * nextHeapInterval * column) + (Vector3.UnitY * YGap * layer) + ParallelHeapPosition;
            return randomPosition ? p + RandomPosition() : p;
        }
    }

    protected override void OnStart()
    {
        _pool = ObjectsPool.Instance;
        _scoreManager = ScoreManager.Instance;
        if (moneyTemplate is not null)
        {
            moneyTemplateScale = moneyTemplate.Transform.LocalScale;
            insideTransform ??= moneyTemplate.Transform.Parent;
        }
    }

    public void DemandMoney(int money)
    {
        demandedMoney += money;
        if (productionRoutine is { IsRunning: true }) return;
        productionRoutine = StartRoutine(_production ??= new ProductionSteps(this));
        _isInitialized = productionRoutine.IsRunning;
    }

    public void InjectTeacherDeskController(TeacherDeskController desk) => _teacherDeskController = desk;

    public Vector3 RandomPosition()
    {
        float r1 = Scene.Random.Value;
        float r2 = Scene.Random.Value;
        return new Vector3(r1 * randomPositionRange, 0f, r2 * randomPositionRange);
    }

    public Vector3 TargetRotate(Vector3 euler) =>
        randomPosition ? euler with { Y = euler.Y + Scene.Random.Range(350, 370) } : euler;

    public void ProductMoney()
    {
        SceneObject template = moneyTemplate!;
        ObjectsPool pool = _pool ??= ObjectsPool.Instance ?? throw new InvalidOperationException("The scene has no ObjectsPool.");
        SceneObject piece = pool.GetFromPool(template);
        piece.Transform.SetParent(insideTransform ?? Transform);
        piece.Transform.Rotation = Quaternion.Identity;
        piece.Transform.Position = TargetPosition;
        piece.Transform.LocalScale = moneyTemplateScale;
        piece.SetActive(true);
        Scene.Tweens.Rotate(piece.Transform, TargetRotate(Vector3.Zero), initializingTime, RotateMode.FastBeyond360).SetEase(Ease.InOutSine);
        moneys.Add(piece);
        demandedMoney -= 1;
        // A player waiting in the zone for the teacher's money gets it as it comes.
        if (_playerInside && collectionRoutine is not { IsRunning: true }) collectionRoutine = StartRoutine(_collection ??= new CollectionSteps(this));
    }

    public void DoMover(SceneObject money)
    {
        Transform player = _player ?? throw new InvalidOperationException($"Money zone '{Name}' has no player to send to.");
        money.Transform.SetParent(player);
        Scene.Log.Info("DoMover");
        Scene.Tweens.KillAll(money.Transform);
        Scene.Tweens.LocalJump(money.Transform, Vector3.Zero, 2f, 1, toPlayerTime).SetEase(Ease.Linear).OnComplete(LandingOf(money));
    }

    // One landing callback per piece, kept (a cache; a copy starts with its own, empty): the pieces come from the pool
    // again and again.
    [NonSerialized]
    private readonly Dictionary<SceneObject, Action> _landings = new(ReferenceEqualityComparer.Instance);

    private Action LandingOf(SceneObject money)
    {
        if (!_landings.TryGetValue(money, out Action? landing))
        {
            landing = NewLanding(money);
            _landings.Add(money, landing);
        }
        return landing;
    }

    // Apart, so that only a new callback captures the piece: a capture in the method above would cost every call.
    private Action NewLanding(SceneObject money) => () => Landed(money);

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        _player ??= other.SceneObject.Transform;
        _playerInside = true;
        StopRoutine(collectionRoutine);
        collectionRoutine = StartRoutine(_collection ??= new CollectionSteps(this));
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        Scene.Log.Info("Player exit money zone");
        _playerInside = false;
        StopRoutine(collectionRoutine);
        collectionRoutine = null;
        _isCollecting = false;
    }

    private void Landed(SceneObject money)
    {
        money.Transform.SetParent((_pool ?? ObjectsPool.Instance)?.Transform);
        money.SetActive(false);
        Classroom? room = _teacherDeskController?.Classroom;
        if (room?.classroomPrices is not { } prices) return;
        ScoreManager score = _scoreManager ??= ScoreManager.Instance ?? throw new InvalidOperationException("The scene has no ScoreManager.");
        int amount = 2 * prices.GetPricePerMoney(room.openDeskIndex);
        paidOut += amount;
        score.AddMoney(amount);
        Paid?.Invoke(amount);
    }

    protected override void OnCloned(Component original)
    {
        // A copy runs bodies of its own, made for it when it first needs them.
        _production = null;
        _collection = null;
    }

    /// <summary>Every other frame, one ordered piece onto the pile, until none is owed.</summary>
    private sealed class ProductionSteps(MoneyZone zone) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (Step != 0)
            {
                if (zone.demandedMoney <= 0)
                {
                    zone._isInitialized = false;
                    wait = default;
                    return false;
                }
                if (zone.moneys.Count < zone.Capacity) zone.ProductMoney();
                else zone.demandedMoney = 0;
            }
            Step = 1;
            wait = Wait.Seconds(2f * zone.Scene.Time.DeltaTime);
            return true;
        }
    }

    /// <summary>One piece a frame flies to the player, the last placed first, until the pile is gone.</summary>
    private sealed class CollectionSteps(MoneyZone zone) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            if (Step == 0)
            {
                Step = 1;
                zone.Scene.Log.Info("Started collection coroutine");
                zone._isCollecting = true;
            }
            List<SceneObject> moneys = zone.moneys;
            if (moneys.Count == 0)
            {
                zone.Scene.Log.Info("All money collected");
                zone._isCollecting = false;
                zone.collectionRoutine = null;
                wait = default;
                return false;
            }
            SceneObject last = moneys[^1];
            moneys.RemoveAt(moneys.Count - 1);
            zone.DoMover(last);
            wait = Wait.EndOfFrame;
            return true;
        }
    }
}
