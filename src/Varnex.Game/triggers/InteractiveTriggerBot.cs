using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The bots' area of an owner: entry and exit of a "Bot" become Interact and DisableInteraction.</summary>
public sealed class InteractiveTriggerBot : InteractiveTriggerBase
{
    protected override string CarrierTag => Tags.Bot;

    // The bot's own marker decides, as the owner's Interact expects.
    protected override bool IsPlayerCarrier(Collider other)
    {
        IsPlayer marker = other.SceneObject.GetRequiredComponent<IsPlayer>();
        return marker.GetIsPlayer();
    }
}
