using Varnex.Platform;

namespace Varnex.Game;

/// <summary>An owner that reacts when a carrier enters or leaves its area.</summary>
public interface ITriggerInteractable
{
    void Interact(bool isPlayer);

    void DisableInteraction();
}
