using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A template and how many copies of it the pool makes in advance.</summary>
public sealed class PoolItem
{
    public SceneObject? sceneObject;
    public int count;

    public PoolItem()
    {
    }

    public PoolItem(SceneObject sceneObject, int count)
    {
        this.sceneObject = sceneObject;
        this.count = count;
    }
}
