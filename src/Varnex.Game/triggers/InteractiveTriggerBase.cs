using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// An owner's area for one kind of carrier: entry and exit of an object with <see cref="CarrierTag"/> become
/// Interact and DisableInteraction of the injected owner.
/// </summary>
public abstract class InteractiveTriggerBase : Component
{
    public int playerLayer;
    // Handed over by its owner when the owner is created.
    [Required]
    private ITriggerInteractable _triggerInteractable = null!;

    /// <summary>The tag of the carriers this area answers to.</summary>
    protected abstract string CarrierTag { get; }

    public void Inject(ITriggerInteractable triggerInteractable) => _triggerInteractable = triggerInteractable;

    /// <summary>What the owner's Interact is told about the carrier that entered.</summary>
    protected abstract bool IsPlayerCarrier(Collider other);

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != CarrierTag) return;
        Scene.Log.Info(other.Name);
        _triggerInteractable.Interact(IsPlayerCarrier(other));
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != CarrierTag) return;
        _triggerInteractable.DisableInteraction();
    }
}
