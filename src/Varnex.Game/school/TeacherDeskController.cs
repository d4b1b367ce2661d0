using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A classroom's teacher desk: takes papers off the player's pile while the player stands in its paper zone, uses
/// one a second while the teacher works, and orders money pieces from its money zone every production cycle.
/// </summary>
[FrameTimer]
public sealed class TeacherDeskController : Component
{
    public const float AddY = 0.25f;

    public List<Coin> deskPaperList = [];
    public Transform? deskPaperTarget;
    public float getTimeInterval = 0.075f;
    public int maxPaperCount = 200;
    public MoneyZone? moneyZone;
    public float reductionTimeInterval = 1f;
    public float produceTime = 2f;
    public float produceTimer;
    public SharedFloat? multiplier;
    public SharedBool? isWorking;
    // The taking and using runs, made once and started again; a copy makes its own.
    [NonSerialized]
    private GettingRun? _gettingRoutine;
    [NonSerialized]
    private UsingRun? _using;
    private Routine? _gettingHandle;
    public Routine? produceMoneyRoutine;
    public ObjectsPool? pool;
    public Transform? poolTransform;
    private Classroom? _classroom;
    private PlayerStack? _playerStack;

    public List<Coin> DeskPaperList => deskPaperList;

    public Classroom? Classroom
    {
        get => _classroom;
        set => _classroom = value;
    }

    public Vector3 TargetPosition => new(0f, AddY * deskPaperList.Count, 0f);

    /// <summary>A paper-using routine is running.</summary>
    public bool IsUsingPapers => produceMoneyRoutine is { IsRunning: true };

    protected override void OnCreate()
    {
        _gettingRoutine = new GettingRun(this);
        moneyZone?.InjectTeacherDeskController(this);
    }

    protected override void OnCloned(Component original) => _using = null;

    protected override void OnStart()
    {
        pool = ObjectsPool.Instance;
        poolTransform = pool?.Transform;
    }

    protected override void OnFrame()
    {
        if (isWorking is not { Value: true }) return;
        produceTimer += Scene.Time.DeltaTime;
        if (produceTimer < produceTime * SchoolOffers.Positive(multiplier?.Value ?? 1f)) return;
        produceTimer = 0f;
        Classroom room = _classroom ?? throw new InvalidOperationException($"Teacher desk '{Name}' has no classroom.");
        ClassroomPrices prices = room.classroomPrices!;
        DemandMoney(prices.GetMoneyCount(room.openDeskIndex));
    }

    public void PlayerTriggered(PlayerStack player)
    {
        _playerStack = player;
        StartSending();
    }

    /// <summary>Resumes taking papers; starts using them unless that already runs (a second routine would use two a second).</summary>
    public void StartSending()
    {
        if (_gettingHandle is not { IsRunning: true } && _gettingRoutine is not null) _gettingHandle = StartRoutine(_gettingRoutine);
        if (!IsUsingPapers) produceMoneyRoutine = StartRoutine(_using ??= new UsingRun(this));
    }

    public void StopSending()
    {
        StopRoutine(_gettingHandle);
        _gettingHandle = null;
    }

    public void PaperToSort(Coin coin)
    {
        coin.DoMove(TargetPosition, deskPaperTarget ?? Transform, true, false);
        deskPaperList.Add(coin);
    }

    public void DemandMoney(int i) => moneyZone?.DemandMoney(i);

    public void InjectClassroom(Classroom classroom) => _classroom = classroom;

    /// <summary>
    /// A paper off the player's pile every interval. Stopping leaves it where it is: started again, it takes a paper
    /// at once and then waits, as it would have after the wait it was stopped in.
    /// </summary>
    private sealed class GettingRun(TeacherDeskController desk) : ReusableRoutine
    {
        private bool _waited;
        private bool _broken;

        protected override bool Next(out Wait wait)
        {
            wait = default;
            // A step that threw ended the run for good.
            if (_broken) return false;
            if (_waited)
            {
                _broken = true;
                if (desk.deskPaperList.Count < desk.maxPaperCount && desk._playerStack?.GiveMoney() is { } paper) desk.PaperToSort(paper);
                _broken = false;
            }
            _waited = true;
            wait = Wait.Seconds(desk.getTimeInterval);
            return true;
        }
    }

    /// <summary>A paper used every interval until none is left, which ends the run.</summary>
    private sealed class UsingRun(TeacherDeskController desk) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Step != 0 && !desk.UseOne()) return false;
            Step = 1;
            wait = Wait.Seconds(desk.reductionTimeInterval);
            return true;
        }
    }

    private bool UseOne()
    {
        if (deskPaperList.Count == 0)
        {
            SetWorking(false);
            produceMoneyRoutine = null;
            return false;
        }
        SetWorking(true);
        Coin paper = deskPaperList[^1];
        deskPaperList.RemoveAt(deskPaperList.Count - 1);
        Scene.Tweens.KillAll(paper.Transform);
        paper.Transform.SetParent(poolTransform ?? ObjectsPool.Instance?.Transform);
        paper.SceneObject.SetActive(false);
        return true;
    }

    // Listeners hear the flag change, not every paper: the teacher would restart the walk each second.
    private void SetWorking(bool working)
    {
        if (isWorking is not null && isWorking.Value != working) isWorking.Value = working;
    }
}
