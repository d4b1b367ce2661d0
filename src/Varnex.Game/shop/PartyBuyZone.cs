using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A buying zone whose price and paid amount live in shared variables, so several zones show and pay into one
/// purchase. Each step waits first and pays after; the zone being paid at ignores its owner's UI refreshes.
/// </summary>
public sealed class PartyBuyZone : Component
{
    public SharedInt? price;
    public SharedInt? paid;
    public float fillAmount;
    public float paidDuration = 2f;
    public TextLabel? remainingText;
    public Image? fillImage;
    private ScoreManager? _scoreManager;
    private IBuyable? _ibuyable;
    private Routine? _buyingRoutine;
    private bool _canInteract = true;
    private bool _onRoutine;
    internal float _iterationDuration = 0.05f;
    private TweenHandle _uiTweener;
    private float _startTime;
    private float _endTime;

    private Action<float>? _setFillAmount;
    private Action? _clearUiTweener;

    public int RemainingPrice => Price.Value - Paid.Value;

    public float Iteration => paidDuration / _iterationDuration;

    public float PaidPerIteration => Price.Value / Iteration;

    public float Multiplier => 1f / PaidPerIteration;

    internal bool CanInteract => _canInteract;

    internal bool OnRoutine => _onRoutine;

    private SharedInt Price => price ?? throw new InvalidOperationException($"Zone '{Name}' has no price variable.");

    private SharedInt Paid => paid ?? throw new InvalidOperationException($"Zone '{Name}' has no paid variable.");

    protected override void OnCreate()
    {
        _setFillAmount = SetFillAmount;
        _clearUiTweener = () => _uiTweener = default;
    }

    protected override void OnStart() => _scoreManager = ScoreManager.Instance;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == "Player") PlayerEntered();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag == "Player") PlayerLeft();
    }

    internal void PlayerEntered()
    {
        if (!_canInteract) return;
        StopBuying();
        _buyingRoutine = StartRoutine(Buying());
    }

    internal void PlayerLeft()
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
        if (remainingText is not null) remainingText.Text = RemainingPrice.ToString(CultureInfo.InvariantCulture);
        fillImage?.FillAmount = fillAmount;
    }

    public void SeUITween()
    {
        float c = StepFactor();
        float from = fillAmount;
        fillAmount = Fraction();
        if (remainingText is not null) remainingText.Text = RemainingPrice.ToString(CultureInfo.InvariantCulture);
        _uiTweener.Kill(false);
        _uiTweener = Scene.Tweens.Float(from, fillAmount, _iterationDuration * c * 0.95f, _setFillAmount!)
            .SetEase(Ease.Linear)
            .OnComplete(_clearUiTweener!);
    }

    public void SetFillAmount(float value) => fillImage?.FillAmount = value;

    public void MaxLevel()
    {
        if (remainingText is not null) remainingText.Text = BuyingZone.MaxLevelText;
        _canInteract = false;
        fillImage?.FillAmount = 0f;
        SceneObject.SetActive(true);
    }

    public void Pay(int amount)
    {
        // A zone started before the money owner was created finds it at its first step.
        ScoreManager money = _scoreManager ??= ScoreManager.Instance ?? throw new InvalidOperationException($"Zone '{Name}' has no money owner.");
        amount = Math.Max(0, amount);
        int balance = Math.Max(0, money.Money);
        if (amount > balance) amount = balance;
        Paid.Value += amount;
        money.RemoveMoney(amount);
        SeUITween();
        Owner().OnPay(Price.Value - Paid.Value);
        if (Paid.Value >= Price.Value) Bought();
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

    private IEnumerator<Wait> Buying()
    {
        _onRoutine = true;
        yield return Wait.Seconds(BuyingZone.EntryDelay);
        _startTime = Scene.Time.Time;
        while (true)
        {
            float perIteration = PaidPerIteration;
            if (perIteration >= 1f)
            {
                int n = (int)MathF.Round(perIteration, MidpointRounding.ToEven);
                yield return Wait.Seconds(n / perIteration * _iterationDuration);
                Pay(n <= RemainingPrice ? n : RemainingPrice);
            }
            else
            {
                yield return Wait.Seconds(_iterationDuration * Multiplier);
                Pay(Math.Min(1, RemainingPrice));
            }
        }
    }

    private void StopBuying()
    {
        if (_buyingRoutine is null) return;
        StopRoutine(_buyingRoutine);
        _buyingRoutine = null;
    }

    private float StepFactor()
    {
        float perIteration = PaidPerIteration;
        if (perIteration >= 1f) return MathF.Round(perIteration, MidpointRounding.ToEven) / perIteration;
        return 1f / perIteration;
    }

    private float Fraction() => Price.Value > 0 ? (float)Paid.Value / Price.Value : 1f;

    private IBuyable Owner() => _ibuyable ?? throw new InvalidOperationException($"Zone '{Name}' has no owner.");
}
