using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// One answer zone of the trivia corner (left or right): announces the player's entry while rights are left,
/// and shows the rights and the cooldown gauge.
/// </summary>
public sealed class TriviaZoneController : Component
{
    public int index;
    public bool isLeft;
    public SharedEvent? OnTriviaZoneEnterLeft;
    public SharedSignal? OnTriviaZoneEnterRight;
    public SharedSignal? OnTriviaZoneExit;
    public SharedInt? TriviaRights;
    public TextLabel? _rightsText;
    public SceneObject? greenUI;
    public SceneObject? grayUI;
    public Image? CDImage;
    public Image? greenUIImage;
    public SharedInt? cooldownTimer;
    public bool isCDStarted;

    /// <summary>Where the refill period is read, so the gauge runs full over one period whatever its length.</summary>
    public CooldownManager? cooldownManager;

    private int _shownRights = int.MinValue;

    protected override void OnStart()
    {
        CDImage?.FillAmount = 0f;
        greenUIImage ??= greenUI?.GetComponent<Image>();
    }

    protected override void OnFrame()
    {
        int rights = TriviaRights?.Value ?? 0;
        if (_rightsText is not null && rights != _shownRights)
        {
            _shownRights = rights;
            _rightsText.Text = rights.ToString(CultureInfo.InvariantCulture) + " / 5";
        }
        if (isCDStarted && CDImage is not null)
        {
            float period = Math.Max(1, cooldownManager?.triviaRightsCooldown ?? 30);
            CDImage.FillAmount = 1f - ((cooldownTimer?.Value ?? 0) / period);
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player") || (TriviaRights?.Value ?? 0) <= 0) return;
        if (isLeft) OnTriviaZoneEnterLeft?.Raise(index);
        else OnTriviaZoneEnterRight?.Raise();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) OnTriviaZoneExit?.Raise();
    }

    public void OnCooldownStarted() => isCDStarted = true;

    public void OnCooldownEnded()
    {
        CDImage?.FillAmount = 1f;
        isCDStarted = false;
    }
}
