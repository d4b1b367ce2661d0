/*
 * Empties a carrier's cart into the can once it has stood long enough in the trigger area.
 * Entering starts a tween from 0 to 1 that drives the gauge and ends in PlayerFull or BotFull,
 * which look up the CartStack and pass it to Trash.ToTrashCan; leaving kills the tween first. The
 * player and the bot have their own flag, collider and tween, and share only the gauge image and
 * isInCollider.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The trash can's area for the player and for bots: a carrier that stands inside for <see cref="tweenDuration"/>
/// has its cart emptied into the can, once per entry. Each carrier has its own gauge tween, so one leaving stops
/// only its own; the gauge image shows the player's while the player is inside, else the bot's.
/// </summary>
public sealed class TrashCollider : Component
{
    [Required]
    public Trash trash = null!;
    public float tweenDuration = 2f;
    public bool isInCollider;
    public Image? fillImage;
    public TweenHandle trashTween;
    public TweenHandle trashTweenBot;
    public bool isPlayer;
    public bool isBot;

    private Collider? _player;
    private Collider? _bot;
    private Action<float>? _playerFill;
    private Action<float>? _botFill;
    private Action? _playerFull;
    private Action? _botFull;

    protected override void OnStart() => SetFill(0f);

    protected override void OnTriggerEntered(Collider other)
    {
        string tag = other.SceneObject.Tag;
        // While the flag is set, a further enter with the same tag is ignored, so a running gauge
        // is not restarted. Only an exit clears the flag, which gives one emptying per entry.
        if (tag == Tags.Player && !isPlayer)
        {
            isPlayer = true;
            isInCollider = true;
            _player = other;
            trashTween = Scene.Tweens.Float(0f, 1f, tweenDuration, _playerFill ??= SetFill).OnComplete(_playerFull ??= PlayerFull);
        }
        else if (tag == Tags.Bot && !isBot)
        {
            isBot = true;
            isInCollider = true;
            _bot = other;
            trashTweenBot = Scene.Tweens.Float(0f, 1f, tweenDuration, _botFill ??= BotFill).OnComplete(_botFull ??= BotFull);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        string tag = other.SceneObject.Tag;
        if (tag == Tags.Player)
        {
            isPlayer = false;
            _player = null;
            trashTween.Kill();
        }
        else if (tag == Tags.Bot)
        {
            isBot = false;
            _bot = null;
            trashTweenBot.Kill();
        }
        else
        {
            return;
        }
        isInCollider = isPlayer || isBot;
        // If the bot still waits when the player leaves, the gauge is not cleared: BotFill takes
        // it over at its next step, as isPlayer is now false.
        if (!trashTween.IsActive && !trashTweenBot.IsActive) SetFill(0f);
    }

    private void PlayerFull()
    {
        Collider entered = _player ?? throw new InvalidOperationException($"Trash area '{Name}' lost the player that entered.");
        CartStack cart;
        SceneObject carrier;
        // Without a parent, the cart and the IsPlayer marker are searched below the collider's own
        // object. With one, the cart is searched from the parent down and the collider's object is
        // the carrier.
        if (entered.Transform.Parent is not { } parent)
        {
            cart = entered.GetComponentInChildren<CartStack>() ?? throw new InvalidOperationException($"Carrier '{entered.Name}' has no cart.");
            carrier = (entered.GetComponentInChildren<IsPlayer>() ?? throw new InvalidOperationException($"Carrier '{entered.Name}' has no IsPlayer marker.")).SceneObject;
        }
        else
        {
            cart = parent.SceneObject.GetComponentInChildren<CartStack>() ?? throw new InvalidOperationException($"Carrier '{parent.SceneObject.Name}' has no cart.");
            carrier = entered.SceneObject;
        }
        trash.ToTrashCan(cart, carrier);
        Scene.Log.Info(entered.Name);
        SetFill(0f);
    }

    private void BotFull()
    {
        Collider entered = _bot ?? throw new InvalidOperationException($"Trash area '{Name}' lost the bot that entered.");
        Scene.Log.Info(entered.Name);
        trash.ToTrashCan(BotCart(entered), entered.SceneObject);
        if (!trashTween.IsActive) SetFill(0f);
    }

    private void BotFill(float amount)
    {
        if (!isPlayer) SetFill(amount);
    }

    private void SetFill(float amount)
    {
        if (fillImage is not null) fillImage.FillAmount = amount;
    }

    /// <summary>
    /// The search starts at the parent, so the cart may sit beside the collider. A bot without a
    /// parent ends in the same exception as one without a cart.
    /// </summary>
    internal static CartStack BotCart(Collider entered) =>
        entered.Transform.Parent?.SceneObject.GetComponentInChildren<CartStack>()
        ?? throw new InvalidOperationException($"Bot '{entered.Name}' has no cart above it.");
}
