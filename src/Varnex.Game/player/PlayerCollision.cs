using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The player's contact point for those who hand the player a collectable item.</summary>
public sealed class PlayerCollision : Component
{
    public PlayerController? playerController;

    public PlayerController? PlayerController => playerController;

    public PlayerController? GetPlayer() => playerController;

    public void Initialized(PlayerController player) => playerController = player;

    /// <summary>Puts an item on the player's pile. Loose money touching the player is left to its own collector.</summary>
    public void CollectStack(Coin coin) =>
        (playerController?.PlayerStack ?? throw new InvalidOperationException($"'{Name}' has no player pile.")).SetCollectStack(coin);
}
