using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The bots' area of an owner: entry and exit of a "Bot" become Interact and DisableInteraction.</summary>
public sealed class InteractiveTriggerBot : Component
{
    public int playerLayer;
    private ITriggerInteractable? _triggerInteractable;

    public void Inject(ITriggerInteractable triggerInteractable) => _triggerInteractable = triggerInteractable;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != "Bot") return;
        Scene.Log.Info(other.Name);
        IsPlayer marker = other.SceneObject.GetComponent<IsPlayer>()
            ?? throw new InvalidOperationException($"Bot '{other.Name}' has no IsPlayer marker.");
        Owner().Interact(marker.GetIsPlayer());
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != "Bot") return;
        Owner().DisableInteraction();
    }

    private ITriggerInteractable Owner() =>
        _triggerInteractable ?? throw new InvalidOperationException($"Trigger '{Name}' has no owner.");
}
