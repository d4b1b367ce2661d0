using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>One student desk of a classroom: bought in turn, then its student works while the teacher works and sleeps otherwise.</summary>
public sealed class StudentDesk : Component, IBuyable
{
    public const string ImmediatelyWorkTrigger = " immediatelyWork";
    public const string SleepTrigger = "sleep";
    public const string SpeedMultiplierParameter = "speedMultiplier";
    public const string IsWorkingParameter = "isWorking";

    /// <summary>Prefix of the key that keeps the amount still due on a half-paid desk, followed by classroom id and desk index.</summary>
    public const string RemainingPriceKeyPrefix = "StudentDesk remainingPrice";

    [Required]
    public BuyingZone? buyingZone;
    public SceneObject? desk;
    public SceneObject? student;
    public SharedObject? player;
    public SharedBool? isTeacherWorking;
    public SceneObject? sleepingParticle;
    public Animator? studentAnimator;
    public Transform? playerTransform;
    public Vector3 onBuyPlayerPosition;

    /// <summary>How far in front of the desk the player is put after buying it.</summary>
    public float onBuyDistance = 5f;

    [Required]
    public Classroom? classroom;

    public BuyingZone? BuyingZone => buyingZone;

    public SceneObject? Desk => desk;

    public SceneObject? Student => student;

    public bool IsOpen
    {
        get => desk is { ActiveSelf: true };
        set => desk?.SetActive(value);
    }

    [NonSerialized]
    private KeyCache _remainingKey;

    internal string RemainingKey
    {
        get
        {
            int room = classroom?.id ?? 0, index = classroom?.desks.IndexOf(this) ?? 0;
            return _remainingKey.TryGet(room, index, out string? key) ? key : _remainingKey.Keep(room, index, RemainingPriceKeyPrefix + room + " " + index);
        }
    }

    protected override void OnStart()
    {
        if (student is not null) studentAnimator ??= student.GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>Where the player goes after the purchase: in front of the desk, at the player's own height.</summary>
    public void TransferPositionCalculator()
    {
        playerTransform = SchoolOffers.PlayerOf(Scene, player);
        Vector3 forward = Transform.Forward;
        Vector3 p = Transform.Position + (onBuyDistance * forward);
        float height = playerTransform?.Position.Y ?? p.Y;
        onBuyPlayerPosition = new Vector3(p.X, height, p.Z);
    }

    public void InjectClassroom(Classroom owner) => classroom = owner;

    public void InjectBuyZone(int id, int price)
    {
        _ = id;
        BuyingZone zone = buyingZone!;
        SchoolOffers.Offer(zone, this, Scene.Preferences, RemainingKey, price);
    }

    public void Buy()
    {
        buyingZone?.SceneObject.SetActive(false);
        string key = RemainingKey;
        classroom!.OpenNextDesk();
        SchoolOffers.Bought(Scene, key);
        // Taken now, not at start: the player may have moved up or down since.
        TransferPositionCalculator();
        SchoolOffers.PlacePlayer(playerTransform, onBuyPlayerPosition);
    }

    public void OnPay(int remainingAmount) => SchoolOffers.Remember(Scene.Preferences, RemainingKey, remainingAmount);

    public void OpenDesk()
    {
        desk?.SetActive(true);
        if (isTeacherWorking is { Value: true })
        {
            sleepingParticle?.SetActive(true);
            SetWorkingCondition(true);
        }
    }

    public void SetWorkingCondition(bool condition)
    {
        Animator? animator = Animator();
        if (animator is null || desk is not { ActiveSelf: true }) return;
        if (condition)
        {
            animator.SetTrigger(ImmediatelyWorkTrigger);
            sleepingParticle?.SetActive(false);
        }
        else
        {
            animator.SetTrigger(SleepTrigger);
            sleepingParticle?.SetActive(true);
        }
    }

    public void SetAnimatorSpeedMultiplier(float multiplier)
    {
        Animator? animator = Animator();
        if (animator is null || desk is not { ActiveSelf: true }) return;
        animator.SetFloat(SpeedMultiplierParameter, multiplier);
    }

    // Taken at start; a desk opened before its own start finds it here.
    private Animator? Animator() =>
        studentAnimator ??= student?.GetComponentInChildren<Animator>(includeInactive: true);
}
