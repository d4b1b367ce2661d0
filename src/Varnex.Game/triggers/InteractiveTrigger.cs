using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The player's area of an owner: entry and exit of the "Player" become Interact and DisableInteraction.</summary>
public sealed class InteractiveTrigger : Component
{
    public int playerLayer;
    private ITriggerInteractable? _triggerInteractable;

    public void Inject(ITriggerInteractable triggerInteractable) => _triggerInteractable = triggerInteractable;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        Scene.Log.Info(other.Name);
        Owner().Interact(true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        Owner().DisableInteraction();
    }

    private ITriggerInteractable Owner() =>
        _triggerInteractable ?? throw new InvalidOperationException($"Trigger '{Name}' has no owner.");
}
