namespace Varnex.Platform;

/// <summary>The scene's physics. (Placeholder: the full world replaces this file.)</summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    internal Scene Scene => _scene;

    /// <summary>One fixed step: rigid bodies, then trigger entry and exit.</summary>
    internal void Step(float dt) => _ = dt;

    /// <summary>Ends the contacts of an object leaving the active hierarchy, without callbacks.</summary>
    internal void OnObjectDeactivated(SceneObject obj) => _ = obj;

    /// <summary>A collider or body became active.</summary>
    internal void OnComponentEnabled(Component c) => _ = c;

    /// <summary>A collider or body stopped being active.</summary>
    internal void OnComponentDisabled(Component c) => _ = c;
}

/// <summary>Base of all colliders. (Placeholder.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
