using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The player's area of an owner: entry and exit of the "Player" become Interact and DisableInteraction.</summary>
public sealed class InteractiveTrigger : InteractiveTriggerBase
{
    protected override string CarrierTag => Tags.Player;

    protected override bool IsPlayerCarrier(Collider other) => true;
}
