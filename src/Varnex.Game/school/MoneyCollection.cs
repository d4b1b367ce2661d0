using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Raises a signal when the player steps into or out of a money zone; other objects are ignored.</summary>
public sealed class MoneyCollection : Component
{
    public SharedSignal? OnMoneyZoneEnter;
    public SharedSignal? OnMoneyZoneExit;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) OnMoneyZoneEnter?.Raise();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) OnMoneyZoneExit?.Raise();
    }
}
