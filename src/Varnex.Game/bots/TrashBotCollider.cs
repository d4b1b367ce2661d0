using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A trash area for bots only: a bot that stays <see cref="tweenDuration"/> has its cart emptied, once per entry,
/// with no gauge. Not for a can that also has a <see cref="TrashCollider"/> for bots: the bot would be emptied and
/// sent on twice.
/// </summary>
public sealed class TrashBotCollider : Component
{
    [Required]
    public Trash trash = null!;
    public float tweenDuration = 0.2f;
    public bool isInCollider;
    public TweenHandle trashTween;

    private Collider? _bot;
    private Action? _full;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot || isInCollider) return;
        isInCollider = true;
        _bot = other;
        trashTween = Scene.Tweens.Float(0f, 1f, tweenDuration, static _ => { }).OnComplete(_full ??= Full);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Bot) return;
        isInCollider = false;
        _bot = null;
        StopTween();
    }

    public void StopTween() => trashTween.Kill();

    private void Full()
    {
        Collider entered = _bot ?? throw new InvalidOperationException($"Trash area '{Name}' lost the bot that entered.");
        Scene.Log.Info(entered.Name);
        trash.ToTrashCan(TrashCollider.BotCart(entered), entered.SceneObject);
    }
}
