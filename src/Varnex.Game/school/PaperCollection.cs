using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Raises a signal when the player steps into or out of a paper zone; other objects are ignored.</summary>
public sealed class PaperCollection : Component
{
    public SharedSignal? OnPaperZoneEnter;
    public SharedSignal? OnPaperZoneExit;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) OnPaperZoneEnter?.Raise();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) OnPaperZoneExit?.Raise();
    }
}
