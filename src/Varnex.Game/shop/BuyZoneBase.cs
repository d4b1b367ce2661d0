using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What both buying zones share: the player's entry starts the buying routine (after <see cref="EntryDelay"/>,
/// one payment step of about 1/<see cref="Iteration"/> of the price after another), leaving stops it, and every
/// step animates the fill image towards the paid fraction.
/// </summary>
public abstract class BuyZoneBase : Component
{
    internal const float EntryDelay = 0.75f;

    public float fillAmount;
    public float paidDuration = 2f;
    public TextLabel? remainingText;
    public Image? fillImage;
    internal float _iterationDuration = 0.05f;
    private protected TweenHandle _uiTweener;
    private protected float _startTime;
    private protected float _endTime;

    private readonly Action<float> _setFillAmount;
    private readonly Action _clearUiTweener;
    private readonly RoutinePool<Paying> _paying;

    // The callbacks and the paying routine are made with the zone (and made again for each copy), not when it is
    // first switched on: a zone offered in play (the next desk, say) makes nothing then.
    protected BuyZoneBase()
    {
        _paying = new RoutinePool<Paying>(() => new Paying(this));
        _setFillAmount = SetFillAmount;
        _clearUiTweener = ClearUiTweener;
    }

    public float Iteration => paidDuration / _iterationDuration;

    /// <summary>The price the zone takes, and what has been paid towards it.</summary>
    public int PriceTaken => PriceAmount;

    public int PaidSoFar => PaidAmount;

    /// <summary>False once the zone takes no more (the last level of a station).</summary>
    public bool TakesMoney => Interactable;

    public float PaidPerIteration => PriceAmount / Iteration;

    public float Multiplier => 1f / PaidPerIteration;

    private protected abstract int PriceAmount { get; }

    private protected abstract int PaidAmount { get; }

    /// <summary>Entries start paying; false after <c>MaxLevel</c>.</summary>
    private protected abstract bool Interactable { get; }

    /// <summary>The running buying routine, if any.</summary>
    private protected abstract Routine? BuyingHandle { get; set; }

    /// <summary>One payment step: takes at most what the balance holds (possibly nothing) and reports it.</summary>
    public abstract void Pay(int amount);

    /// <summary>A step pays before its wait (else after it).</summary>
    private protected abstract bool PayBeforeWait { get; }

    /// <summary>Called as the buying routine starts.</summary>
    private protected virtual void BuyingStarted()
    {
    }

    protected override void OnCloned(Component original) => PreparePaying();

    protected override void OnCreate() => PreparePaying();

    /// <summary>Makes the routine the first entry runs ready before the player steps in; a zone built switched off calls it at build.</summary>
    internal void PreparePaying() => Scene.Routines.Prepare(this, _paying.Free());

    private void ClearUiTweener() => _uiTweener = default;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player) PlayerEntered();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag == Tags.Player) PlayerLeft();
    }

    /// <summary>The player stepped in: (re)start paying, delay included.</summary>
    internal void PlayerEntered()
    {
        if (!Interactable || !TutorialLetsPay()) return;
        StopBuying();
        BuyingHandle = StartRoutine(_paying.Free());
    }

    /// <summary>During the tutorial only the current step's pads take money.</summary>
    private bool TutorialLetsPay() => Scene.Instance<TutorialManager>() is not { } tutorial || tutorial.LetsPay(this);

    /// <summary>The player left: stop paying; the fill tween is left to finish.</summary>
    internal virtual void PlayerLeft() => StopBuying();

    public void SeUITween()
    {
        float c = StepFactor();
        float from = fillAmount;
        fillAmount = Fraction();
        ShowRemaining(PriceAmount - PaidAmount);
        _uiTweener.Kill(false);
        _uiTweener = Scene.Tweens.Float(from, fillAmount, _iterationDuration * c * 0.95f, _setFillAmount)
            .SetEase(Ease.Linear)
            .OnComplete(_clearUiTweener);
    }

    public void SetFillAmount(float value) => fillImage?.FillAmount = value;

    /// <summary>Shows what is left to pay, written into the label's characters: a payment step makes no string.</summary>
    private protected void ShowRemaining(int amount)
    {
        if (remainingText is null) return;
        Span<char> digits = stackalloc char[11];
        amount.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        remainingText.SetText(digits[..written]);
    }

    /// <summary>
    /// The delay, then payment steps without end (only stopping the routine ends it). A step pays the whole number
    /// nearest <see cref="PaidPerIteration"/> (at most what is left), or 1 for a price below <see cref="Iteration"/>;
    /// <see cref="PayBeforeWait"/> picks whether a step pays before or after its wait.
    /// </summary>
    private sealed class Paying(BuyZoneBase zone) : ReusableRoutine
    {
        private const int Started = 1;
        private const int AfterWholeStep = 2;
        private const int AfterOneStep = 3;
        private int _n;

        protected override bool Next(out Wait wait)
        {
            bool before = zone.PayBeforeWait;
            // The tutorial moved on while the player stood here (a step bought): this pad, no longer the step's, waits.
            if (Step > 0 && !zone.TutorialLetsPay())
            {
                wait = Wait.Seconds(zone._iterationDuration);
                return true;
            }
            switch (Step)
            {
                case 0:
                    zone.BuyingStarted();
                    Step = Started;
                    wait = Wait.Seconds(EntryDelay);
                    return true;
                case Started:
                    zone._startTime = zone.Scene.Time.Time;
                    break;
                case AfterWholeStep:
                    if (!before) zone.Pay(Math.Min(_n, zone.PriceAmount - zone.PaidAmount));
                    break;
                case AfterOneStep:
                    if (!before) zone.Pay(Math.Min(1, zone.PriceAmount - zone.PaidAmount));
                    break;
            }
            float perIteration = zone.PaidPerIteration;
            if (perIteration >= 1f)
            {
                _n = (int)MathF.Round(perIteration, MidpointRounding.ToEven);
                if (before) zone.Pay(Math.Min(_n, zone.PriceAmount - zone.PaidAmount));
                Step = AfterWholeStep;
                wait = Wait.Seconds(_n / perIteration * zone._iterationDuration);
            }
            else
            {
                // A price already paid (a free one) completes without taking the one.
                if (before) zone.Pay(Math.Min(1, zone.PriceAmount - zone.PaidAmount));
                Step = AfterOneStep;
                wait = Wait.Seconds(zone._iterationDuration * zone.Multiplier);
            }
            return true;
        }
    }

    private protected void StopBuying()
    {
        if (BuyingHandle is null) return;
        StopRoutine(BuyingHandle);
        BuyingHandle = null;
    }

    private float StepFactor()
    {
        float perIteration = PaidPerIteration;
        if (perIteration >= 1f) return MathF.Round(perIteration, MidpointRounding.ToEven) / perIteration;
        return 1f / perIteration;
    }

    // A price of zero counts as fully paid rather than dividing by zero.
    private protected float Fraction() => PriceAmount > 0 ? (float)PaidAmount / PriceAmount : 1f;
}
