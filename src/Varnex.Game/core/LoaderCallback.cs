using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The loading scene's bar: half a second after start it fills over 1.5 s, and 0.3 s after it is full the
/// loader's stored step starts the real load. The bar is timed; it does not follow the load.
/// </summary>
public sealed class LoaderCallback : Component
{
    public const float StartDelay = 0.5f;
    public const float FillSeconds = 1.5f;
    public const float AfterFillDelay = 0.3f;

    public bool isFirstUpdate = true;
    public Image? image;

    protected override void OnStart() => StartRoutine(ProgressBarAfter(StartDelay));

    public void ProgressBar()
    {
        Scene.Tweens.Float(0f, 1f, FillSeconds, SetFill)
            .SetEase(Ease.InOutSine)
            .OnComplete(() => Scene.Tweens.Delay(AfterFillDelay, Loader.LoaderCallBack));
    }

    private void SetFill(float value)
    {
        if (image is not null) image.FillAmount = value;
    }

    private IEnumerator<Wait> ProgressBarAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        ProgressBar();
    }
}
