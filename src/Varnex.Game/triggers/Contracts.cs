using Varnex.Platform;

namespace Varnex.Game;

/// <summary>An owner that reacts when a carrier enters or leaves its area.</summary>
public interface ITriggerInteractable
{
    void Interact(bool isPlayer);

    void DisableInteraction();
}

/// <summary>An owner's reaction to its button being pressed.</summary>
public interface IPressable
{
    void OnPress();
}

/// <summary>Told by a <see cref="TriggerImp"/> which object touched it.</summary>
public interface ITrigger
{
    void TriggerCollision(SceneObject other);
}

/// <summary>A timed trigger's machine: one completed cycle hands over or takes one good.</summary>
public interface ITimerTrigger
{
    void FireTimerInteract(bool isPlayer);
}

/// <summary>Marks every carrier: true on the player, false on bots.</summary>
public sealed class IsPlayer : Component
{
    public bool isPlayer;

    public bool GetIsPlayer() => isPlayer;
}
