using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A buying zone whose price and paid amount live in shared variables, so several zones show and pay into one
/// purchase. Each step waits first and pays after; the zone being paid at ignores its owner's UI refreshes.
/// </summary>
public sealed class PartyBuyZone : BuyZoneBase
{
    [Required]
    public SharedInt? price;
    [Required]
    public SharedInt? paid;
    private ScoreManager? _scoreManager;
    private IBuyable? _ibuyable;
    private Routine? _buyingRoutine;
    private bool _canInteract = true;
    private bool _onRoutine;

    public int RemainingPrice => Price.Value - Paid.Value;

    internal bool CanInteract => _canInteract;

    /// <summary>The station the zone sells for.</summary>
    public IBuyable? Ibuyable => _ibuyable;

    internal bool OnRoutine => _onRoutine;

    private SharedInt Price => price!;

    private SharedInt Paid => paid!;

    private protected override int PriceAmount => Price.Value;

    private protected override int PaidAmount => Paid.Value;

    private protected override bool Interactable => _canInteract;

    private protected override Routine? BuyingHandle
    {
        get => _buyingRoutine;
        set => _buyingRoutine = value;
    }

    protected override void OnStart() => _scoreManager = ScoreManager.Instance;

    internal override void PlayerLeft()
    {
        StopBuying();
        _onRoutine = false;
    }

    public void Inject(IBuyable ibuyable, int price, int paid)
    {
        _ibuyable = ibuyable;
        _canInteract = true;
        Price.Value = price;
        Paid.Value = paid;
        SetToUI();
        SceneObject.SetActive(true);
    }

    /// <summary>Skipped while this zone is being paid at, so its own fill tween is not cut short.</summary>
    public void SetToUI()
    {
        if (_onRoutine) return;
        fillAmount = Fraction();
        ShowRemaining(RemainingPrice);
        fillImage?.FillAmount = fillAmount;
    }

    public void MaxLevel()
    {
        if (remainingText is not null) remainingText.Text = BuyingZone.MaxLevelText;
        _canInteract = false;
        fillImage?.FillAmount = 0f;
        SceneObject.SetActive(true);
    }

    public override void Pay(int amount)
    {
        // A zone started before the money owner was created finds it at its first step.
        ScoreManager money = _scoreManager ??= ScoreManager.Instance ?? throw new InvalidOperationException($"Zone '{Name}' has no money owner.");
        amount = Math.Max(0, amount);
        int balance = Math.Max(0, money.Money);
        if (amount > balance) amount = balance;
        Paid.Value += amount;
        // One event, as at a single zone: the step, what is still due and the purchase are kept together.
        using (Scene.Preferences.BeginEvent(durable: Paid.Value >= Price.Value))
        {
            money.RemoveMoney(amount);
            SeUITween();
            Owner().OnPay(Price.Value - Paid.Value);
            if (Paid.Value >= Price.Value) Bought();
        }
    }

    public void Bought()
    {
        _endTime = Scene.Time.Time;
        Scene.Log.Info($"Buying Time: {(_endTime - _startTime) * 1000f:0}");
        _uiTweener.Kill(false);
        _uiTweener = default;
        StopBuying();
        _onRoutine = false;
        Owner().Buy();
    }

    // Each step waits, then pays.
    private protected override bool PayBeforeWait => false;

    private protected override void BuyingStarted() => _onRoutine = true;

    private IBuyable Owner() => _ibuyable ?? throw new InvalidOperationException($"Zone '{Name}' has no owner.");
}
