using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A gauge that fills while the player stands inside: after <see cref="delay"/> it asks its owner whether there is
/// anything to do, fills over <see cref="tweenDuration"/> and then does one step of the owner's work. A repeatable
/// gauge keeps cycling, and waits with an empty gauge while its owner has nothing to offer.
/// </summary>
public abstract class GaugeTrigger : Component
{
    public bool isAvailable;
    public float tweenDuration;
    public float delay = 0.25f;
    public Image? fillImage;
    public bool isRepeatable;
    private TweenHandle _gaugeTween;
    private bool _gaugeStarted;

    private Action<float>? _onFill;
    private Action? _onGaugeStart;
    private Action? _onGaugeFull;

    private protected GaugeTrigger(float tweenDuration) => this.tweenDuration = tweenDuration;

    /// <summary>The player stands inside.</summary>
    private protected abstract bool PlayerInside { get; }

    /// <summary>A gauge has been started at least once.</summary>
    private protected bool GaugeStarted => _gaugeStarted;

    /// <summary>Asked when the delay has passed: whether the owner has something for the player.</summary>
    private protected abstract bool OwnerHasWork();

    /// <summary>The gauge is full: one step of the owner's work.</summary>
    private protected abstract void GaugeFilled();

    protected override void OnStart() => SetFill(0f);

    private protected void StartGauge()
    {
        _onFill ??= SetFill;
        _onGaugeStart ??= OnGaugeStart;
        _onGaugeFull ??= OnGaugeFull;
        _gaugeStarted = true;
        _gaugeTween = Scene.Tweens.Float(0f, 1f, tweenDuration, _onFill)
            .SetDelay(delay)
            .OnStart(_onGaugeStart)
            .OnComplete(_onGaugeFull);
    }

    private protected void KillGauge() => _gaugeTween.Kill();

    private protected void SetFill(float amount)
    {
        if (fillImage is not null) fillImage.FillAmount = amount;
    }

    // Runs when the delay has passed: an owner with nothing to offer keeps the gauge at 0 and is asked again after the next delay.
    private void OnGaugeStart()
    {
        isAvailable = OwnerHasWork();
        if (isRepeatable && PlayerInside && !isAvailable)
        {
            _gaugeTween.Kill();
            SetFill(0f);
            StartGauge();
        }
    }

    private void OnGaugeFull()
    {
        GaugeFilled();
        if (isRepeatable && PlayerInside) StartGauge();
    }
}
