using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The player's gauge at the sending side of a loader machine: each time it is full the machine sends filled goods
/// into the player's cart. A repeatable trigger waits with an empty gauge while nothing is filled.
/// </summary>
public sealed class LoaderTrigger : GaugeTrigger
{
    private const float BotStaySeconds = 5f;

    public bool isPlayerInCollider;
    public bool isBotInCollider;
    private TweenHandle _botTween;
    // Handed over by its loader when the loader is created.
    [Required]
    private LoaderMachine _loaderMachine = null!;

    private Action? _onBotDone;

    public LoaderTrigger()
        : base(0.5f)
    {
    }

    private protected override bool PlayerInside => isPlayerInCollider;

    public void Inject(LoaderMachine loaderMachine) => _loaderMachine = loaderMachine;

    public void KillBotTween() => _botTween.Kill();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Player || isPlayerInCollider) return;
        isPlayerInCollider = true;
        StartGauge();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Player || !isPlayerInCollider) return;
        KillGauge();
        isPlayerInCollider = false;
        _loaderMachine.PlayerOut();
        Scene.Log.Info("Player out");
        SetFill(0f);
    }

    /// <summary>The bots' cycle: same length, no gauge, sends while a bot is inside. Unused: bots go through the machine's bot timer.</summary>
    public void BotInStayTween()
    {
        _onBotDone ??= OnBotDone;
        _botTween = Scene.Tweens.Float(0f, 1f, tweenDuration, static _ => { }).SetDelay(delay).OnComplete(_onBotDone);
    }

    /// <summary>Forgets a bot 5 seconds on. Unused, like <see cref="BotInStayTween"/>.</summary>
    public IEnumerator<Wait> BotTimer()
    {
        yield return Wait.Seconds(BotStaySeconds);
        isBotInCollider = false;
    }

    private protected override bool OwnerHasWork() => _loaderMachine.IsAnyFill;

    private protected override void GaugeFilled() => _loaderMachine.Send(true);

    private void OnBotDone()
    {
        _loaderMachine.Send(false);
        if (isBotInCollider) BotInStayTween();
    }
}
