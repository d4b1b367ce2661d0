using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A floor area that takes a price from the balance bit by bit while the player stands in it, then tells its
/// owner. The owner persists what is left and hands the zone price and paid amount.
/// </summary>
public sealed class BuyingZone : BuyZoneBase
{
    public const string MaxLevelText = "Max Level";

    public int price;
    public int paid;
    public ScoreManager? scoreManager;
    public IBuyable? Ibuyable;
    public Routine? buyingRoutine;
    public bool canInteract = true;

    public int ReaminingPrice => price - paid;

    private protected override int PriceAmount => price;

    private protected override int PaidAmount => paid;

    private protected override bool Interactable => canInteract;

    private protected override Routine? BuyingHandle
    {
        get => buyingRoutine;
        set => buyingRoutine = value;
    }

    protected override void OnStart() => scoreManager = ScoreManager.Instance;

    public void Inject(IBuyable ibuyable, int price, int paid)
    {
        Ibuyable = ibuyable;
        canInteract = true;
        this.price = price;
        this.paid = paid;
        SetToUI();
        SceneObject.SetActive(true);
    }

    public void SetToUI()
    {
        fillAmount = Fraction();
        ShowRemaining(ReaminingPrice);
        fillImage?.FillAmount = fillAmount;
    }

    public void MaxLevel()
    {
        if (remainingText is not null) remainingText.Text = MaxLevelText;
        canInteract = false;
        fillImage?.FillAmount = 0f;
    }

    public override void Pay(int amount)
    {
        // A zone started before the money owner was created finds it at its first step.
        ScoreManager money = scoreManager ??= ScoreManager.Instance ?? throw new InvalidOperationException($"Buying zone '{Name}' has no money owner.");
        // Neither a negative balance nor an overpaid price may turn a step into a refund.
        amount = Math.Max(0, amount);
        int balance = Math.Max(0, money.Money);
        if (amount > balance) amount = balance;
        paid += amount;
        // The money taken, what is still due and, on the last step, the purchase itself are one event: a crash
        // keeps all of it or none, and a completed purchase is on the disk before the game goes on.
        using (Scene.Preferences.BeginEvent(durable: paid >= price))
        {
            money.RemoveMoney(amount);
            SeUITween();
            Owner().OnPay(price - paid);
            if (paid >= price) Bought();
        }
    }

    public void Bought()
    {
        _endTime = Scene.Time.Time;
        Scene.Log.Info($"Buying Time: {(_endTime - _startTime) * 1000f:0}");
        _uiTweener.Kill(false);
        _uiTweener = default;
        StopBuying();
        Owner().Buy();
    }

    // Each step pays, then waits.
    private protected override bool PayBeforeWait => true;

    private IBuyable Owner() => Ibuyable ?? throw new InvalidOperationException($"Buying zone '{Name}' has no owner.");
}
