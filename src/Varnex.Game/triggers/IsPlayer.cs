using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Marks every carrier: true on the player, false on bots.</summary>
public sealed class IsPlayer : Component
{
    public bool isPlayer;

    public bool GetIsPlayer() => isPlayer;
}
