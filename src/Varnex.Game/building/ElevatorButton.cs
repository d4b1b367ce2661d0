using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// One floor button on the screen: locked (not clickable) until its floor is bought, then clickable with its normal
/// or highlighted look, and blinking while its blink routine runs. Clicking it sends the player to its floor.
/// </summary>
public sealed class ElevatorButton : Component
{
    public int index;
    public SceneObject? open;
    public SceneObject? close;
    /// <summary>Shown while the floor is not bought (a lock over the button).</summary>
    public SceneObject? lockedMark;
    /// <summary>Shown while an unlocked button waits for a ride to end.</summary>
    public SceneObject? disabledMark;
    public bool locked = true;
    public bool change;
    public Transform? t;
    public Vector3 initialScale;
    public float blinkUpScaleMultiplier = 1.2f;
    public float blinkDownScaleMultiplier = 0.8f;
    public float blinkDuration = 0.2f;
    public int blinkTimes = 2;
    public float blinkDelay = 0.4f;
    public float tweenExtraDelay = 0.25f;
    private Routine? _blinkRoutine;
    private Action? _blinkStart;
    private Action? _blinkEnd;

    public bool IsBlinking => _blinkRoutine is { IsRunning: true };

    protected override void OnCreate()
    {
        t = Transform;
        initialScale = t.LocalScale;
        Button? button = GetComponent<Button>();
        if (button is not null) button.OnClick ??= ElevatorMove;
    }

    protected override void OnStart()
    {
        if (!locked) return;
        GetComponent<Button>()?.Interactable = false;
        lockedMark?.SetActive(true);
    }

    public void ElevatorMove()
    {
        StopBlinking();
        RoofManagers manager = RoofManagers.Instance ?? throw new InvalidOperationException("The scene has no RoofManagers.");
        manager.Move(index);
    }

    public void Unlocked()
    {
        close?.SetActive(true);
        open?.SetActive(false);
        GetComponent<Button>()?.Interactable = true;
        lockedMark?.SetActive(false);
        locked = false;
    }

    /// <summary>An unlocked button is made clickable or not (during a ride); a locked one stays as it is.</summary>
    public void SetClickable(bool clickable)
    {
        if (locked) return;
        GetComponent<Button>()?.Interactable = clickable;
        disabledMark?.SetActive(!clickable);
    }

    public void MakePurple()
    {
        change = true;
        open?.SetActive(true);
        close?.SetActive(false);
    }

    public void Normal()
    {
        if (!change) return;
        close?.SetActive(true);
        open?.SetActive(false);
        change = false;
    }

    public void MarkTween()
    {
        if (IsBlinking) return;
        _blinkRoutine = StartRoutine(BlinkRoutine());
    }

    public void StopBlinking()
    {
        if (_blinkRoutine is not null) StopRoutine(_blinkRoutine);
        _blinkRoutine = null;
        Transform target = t ?? Transform;
        Scene.Tweens.KillAll(target);
        target.LocalScale = initialScale;
    }

    public void Blink()
    {
        Transform target = t ?? Transform;
        Scene.Tweens.Scale(target, initialScale * blinkUpScaleMultiplier, blinkDuration)
            .SetLoops(blinkTimes, LoopType.Yoyo)
            .SetEase(Ease.InOutSine)
            .OnStart(_blinkStart ??= BlinkStarted)
            .OnComplete(_blinkEnd ??= BlinkEnded);
    }

    private void BlinkStarted() => (t ?? Transform).LocalScale = initialScale * blinkDownScaleMultiplier;

    private void BlinkEnded() => Scene.Tweens.Scale(t ?? Transform, initialScale, blinkDuration);

    private IEnumerator<Wait> BlinkRoutine()
    {
        while (true)
        {
            Blink();
            yield return Wait.Seconds((blinkDuration * blinkTimes) + blinkDelay + tweenExtraDelay);
        }
    }
}
