using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A producing machine: makes goods of one type and shows up to four until a carrier takes them.
/// So far only what its timed triggers ask of it; production and hand-over come with the machine itself.
/// </summary>
public class MachineBase : Component, ITimerTrigger
{
    public CartStack? cartStack;
    public List<SceneObject> producedStacks = [];

    /// <summary>A finished good waits and the player's cart has room: the player's gauge may run.</summary>
    public bool HasStackAndCartStackNotFull => producedStacks.Count > 0 && cartStack is { IsFull: false };

    /// <summary>A gauge filled: one good goes to the player or the bot.</summary>
    public void FireTimerInteract(bool isPlayer)
    {
        _ = isPlayer; // hand-over to come with production
    }
}
