using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Tells an <see cref="ITrigger"/> on the touching object which object it touched.</summary>
public sealed class TriggerImp : Component
{
    protected override void OnTriggerEntered(Collider other) =>
        other.SceneObject.GetComponent<ITrigger>()?.TriggerCollision(SceneObject);
}
