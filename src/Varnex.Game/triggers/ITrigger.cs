using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Told by a <see cref="TriggerImp"/> which object touched it.</summary>
public interface ITrigger
{
    void TriggerCollision(SceneObject other);
}
