using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A floor area that takes a price from the balance bit by bit while the player stands in it, then tells its
/// owner. The owner persists what is left and hands the zone price and paid amount.
/// </summary>
public sealed class BuyingZone : Component
{
    public const string MaxLevelText = "Max Level";
    internal const float EntryDelay = 0.75f;

    public int price;
    public int paid;
    public float fillAmount;
    public float paidDuration = 2f;
    public TextLabel? remainingText;
    public Image? fillImage;
    internal float _iterationDuration = 0.05f;
    private TweenHandle _uiTweener;
    public ScoreManager? scoreManager;
    public IBuyable? Ibuyable;
    public Routine? buyingRoutine;
    public bool canInteract = true;
    private float _startTime;
    private float _endTime;

    private Action<float>? _setFillAmount;
    private Action? _clearUiTweener;

    public int ReaminingPrice => price - paid;

    public float Iteration => paidDuration / _iterationDuration;

    public float PaidPerIteration => price / Iteration;

    public float Multiplier => 1f / PaidPerIteration;

    protected override void OnCreate()
    {
        _setFillAmount = SetFillAmount;
        _clearUiTweener = () => _uiTweener = default;
    }

    protected override void OnStart() => scoreManager = ScoreManager.Instance;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == "Player") PlayerEntered();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag == "Player") PlayerLeft();
    }

    /// <summary>The player stepped in: (re)start paying, delay included.</summary>
    internal void PlayerEntered()
    {
        if (!canInteract) return;
        StopBuying();
        buyingRoutine = StartRoutine(Buying());
    }

    /// <summary>The player left: stop paying; the fill tween is left to finish.</summary>
    internal void PlayerLeft() => StopBuying();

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
        if (remainingText is not null) remainingText.Text = ReaminingPrice.ToString(CultureInfo.InvariantCulture);
        fillImage?.FillAmount = fillAmount;
    }

    public void SeUITween()
    {
        float c = StepFactor();
        float from = fillAmount;
        fillAmount = Fraction();
        if (remainingText is not null) remainingText.Text = ReaminingPrice.ToString(CultureInfo.InvariantCulture);
        _uiTweener.Kill(false);
        _uiTweener = Scene.Tweens.Float(from, fillAmount, _iterationDuration * c * 0.95f, _setFillAmount!)
            .SetEase(Ease.Linear)
            .OnComplete(_clearUiTweener!);
    }

    public void SetFillAmount(float value) => fillImage?.FillAmount = value;

    public void MaxLevel()
    {
        if (remainingText is not null) remainingText.Text = MaxLevelText;
        canInteract = false;
        fillImage?.FillAmount = 0f;
    }

    /// <summary>One payment step: takes at most what the balance holds (possibly nothing) and reports it.</summary>
    public void Pay(int amount)
    {
        // A zone started before the money owner was created finds it at its first step.
        ScoreManager money = scoreManager ??= ScoreManager.Instance ?? throw new InvalidOperationException($"Buying zone '{Name}' has no money owner.");
        // Neither a negative balance nor an overpaid price may turn a step into a refund.
        amount = Math.Max(0, amount);
        int balance = Math.Max(0, money.Money);
        if (amount > balance) amount = balance;
        paid += amount;
        money.RemoveMoney(amount);
        SeUITween();
        Owner().OnPay(price - paid);
        if (paid >= price) Bought();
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

    private IEnumerator<Wait> Buying()
    {
        yield return Wait.Seconds(EntryDelay);
        _startTime = Scene.Time.Time;
        while (true)
        {
            float perIteration = PaidPerIteration;
            if (perIteration >= 1f)
            {
                int n = (int)MathF.Round(perIteration, MidpointRounding.ToEven);
                Pay(n <= ReaminingPrice ? n : ReaminingPrice);
                yield return Wait.Seconds(n / perIteration * _iterationDuration);
            }
            else
            {
                // A price already paid (a free one) completes without taking the one.
                Pay(Math.Min(1, ReaminingPrice));
                yield return Wait.Seconds(_iterationDuration * Multiplier);
            }
        }
    }

    private void StopBuying()
    {
        if (buyingRoutine is null) return;
        StopRoutine(buyingRoutine);
        buyingRoutine = null;
    }

    private float StepFactor()
    {
        float perIteration = PaidPerIteration;
        if (perIteration >= 1f) return MathF.Round(perIteration, MidpointRounding.ToEven) / perIteration;
        return 1f / perIteration;
    }

    // A price of zero counts as fully paid rather than dividing by zero.
    private float Fraction() => price > 0 ? (float)paid / price : 1f;

    private IBuyable Owner() => Ibuyable ?? throw new InvalidOperationException($"Buying zone '{Name}' has no owner.");
}
