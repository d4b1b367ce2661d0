using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The max sign over the player: an exclamation mark shown for two seconds, turned to face the camera.</summary>
public sealed class MaxCanvas : Component
{
    private const float ShowSeconds = 2f;

    public TextLabel? textMax;
    public Func<float, float>? easeCurve;
    public SceneObject? exclamation;
    public TweenHandle delayedHide;

    private Action? _hide;

    protected override void OnCreate() => textMax = GetComponentInChildren<TextLabel>(includeInactive: true);

    /// <summary>Shows the sign at a local position for two seconds (a new show restarts them), or switches the label off.</summary>
    public void OnActive(bool active, Vector3 position)
    {
        if (delayedHide.IsActive) delayedHide.Kill();
        if (!active)
        {
            SetLabel(false);
            return;
        }
        Transform.LocalPosition = position;
        exclamation?.SetActive(true);
        _hide ??= Hide;
        // Bound to the sign: dropped if the sign is switched off first.
        delayedHide = Scene.Tweens.Delay(ShowSeconds, _hide).SetTarget(SceneObject);
    }

    protected override void OnAfterFrame()
    {
        // Turned only while it shows something to someone: the turn is all it does, and it is made before the drawing.
        if (Scene.NobodyDraws || !Showing || Scene.Cameras.Live is null) return;
        Transform.LookAt(Scene.Cameras.Current.Position);
        Transform.Rotate(new Vector3(0f, 180f, 0f));
    }

    private bool Showing => exclamation is { ActiveSelf: true } || textMax is { Enabled: true };

    private void Hide()
    {
        exclamation?.SetActive(false);
        SetLabel(false);
    }

    private void SetLabel(bool on)
    {
        if (textMax is not null) textMax.Enabled = on;
    }
}
