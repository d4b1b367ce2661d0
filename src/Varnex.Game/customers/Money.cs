using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A loose money piece: once the player touches it, it stops colliding and can fly to the player.</summary>
public sealed class Money : Component
{
    public const float MoveSeconds = 1f;

    public Collider? moneyCollider;
    public Rigidbody? rb;
    private Action? _destroy;

    protected override void OnCreate()
    {
        moneyCollider = GetComponent<Collider>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(Tags.Player)) return;
        moneyCollider?.Enabled = false;
    }

    protected override void OnDisabled() => moneyCollider?.Enabled = true;

    /// <summary>Flies to the player and turns to the player's facing, then is gone.</summary>
    public void MoveToPlayer(Transform player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Scene.Tweens.Move(Transform, player.Position, MoveSeconds).SetEase(Ease.InOutQuart);
        Scene.Tweens.Rotate(Transform, player.EulerAngles, MoveSeconds, RotateMode.Fast).SetEase(Ease.InOutQuart)
            .OnComplete(_destroy ??= Destroy);
    }

    private void Destroy() => Scene.Destroy(SceneObject);
}
