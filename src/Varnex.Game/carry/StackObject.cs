using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A record of one carried good.</summary>
public sealed class StackObject(StackType stackType, SceneObject sceneObject, int index)
{
    public StackType stackType = stackType;
    public SceneObject sceneObject = sceneObject;
    public int index = index;
}
