using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The player's gauge at the sending side of a loader machine: each time it is full the machine sends filled goods
/// into the player's cart. A repeatable trigger waits with an empty gauge while nothing is filled.
/// </summary>
public sealed class LoaderTrigger : Component
{
    private const float BotStaySeconds = 5f;

    public bool isAvailable;
    public float tweenDuration = 0.5f;
    public float delay = 0.25f;
    public bool isPlayerInCollider;
    public bool isBotInCollider;
    public Image? fillImage;
    public bool isRepeatable;
    private TweenHandle _playerTween;
    private TweenHandle _botTween;
    private LoaderMachine? _loaderMachine;

    private Action<float>? _onFill;
    private Action? _onPlayerStart;
    private Action? _onPlayerDone;
    private Action? _onBotDone;

    public void Inject(LoaderMachine loaderMachine) => _loaderMachine = loaderMachine;

    public void KillBotTween() => _botTween.Kill();

    protected override void OnCloned(Component original)
    {
        _onFill = null;
        _onPlayerStart = null;
        _onPlayerDone = null;
        _onBotDone = null;
    }

    protected override void OnStart() => SetFill(0f);

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != "Player" || isPlayerInCollider) return;
        isPlayerInCollider = true;
        PlayerCycle();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != "Player" || !isPlayerInCollider) return;
        _playerTween.Kill();
        isPlayerInCollider = false;
        Machine().PlayerOut();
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

    private void PlayerCycle()
    {
        _onFill ??= SetFill;
        _onPlayerStart ??= OnPlayerStart;
        _onPlayerDone ??= OnPlayerDone;
        _playerTween = Scene.Tweens.Float(0f, 1f, tweenDuration, _onFill)
            .SetDelay(delay)
            .OnStart(_onPlayerStart)
            .OnComplete(_onPlayerDone);
    }

    private void OnPlayerStart()
    {
        isAvailable = Machine().IsAnyFill;
        if (!isAvailable && isRepeatable)
        {
            _playerTween.Kill();
            SetFill(0f);
            PlayerCycle();
        }
    }

    private void OnPlayerDone()
    {
        Machine().Send(true);
        if (isRepeatable && isPlayerInCollider) PlayerCycle();
    }

    private void OnBotDone()
    {
        Machine().Send(false);
        if (isBotInCollider) BotInStayTween();
    }

    private void SetFill(float amount)
    {
        if (fillImage is not null) fillImage.FillAmount = amount;
    }

    private LoaderMachine Machine() =>
        _loaderMachine ?? throw new InvalidOperationException($"Trigger '{Name}' has no loader machine.");
}
