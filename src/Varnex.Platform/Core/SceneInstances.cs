namespace Varnex.Platform;

/// <summary>What happens when a second component asks for a slot that is already held.</summary>
public enum DuplicateRule
{
    /// <summary>The first keeps the slot; the second destroys its own scene object.</summary>
    DestroySecond,

    /// <summary>The first keeps the slot; the second stays in the scene, unregistered.</summary>
    KeepFirst,

    /// <summary>Each new one takes the slot over; the one before stays in the scene, unregistered.</summary>
    TakeOver,
}

/// <summary>
/// A scene's single instances: one slot per component type. A slot empties when its component is destroyed
/// and when the scene unloads, so nothing outlives its scene and two scenes never see each other's.
/// </summary>
internal sealed class SceneInstances
{
    private readonly Scene _scene;
    private readonly Dictionary<Type, Component> _slots = [];

    public SceneInstances(Scene scene) => _scene = scene;

    public bool Register<T>(T component, DuplicateRule rule) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Scene != _scene)
            throw new ArgumentException($"'{component.Name}' belongs to scene '{component.Scene.Name}', not '{_scene.Name}'.", nameof(component));
        if (component.IsDestroyed || _scene.IsUnloaded) return false;
        T? held = Get<T>();
        if (held is not null && held != component)
        {
            switch (rule)
            {
                case DuplicateRule.DestroySecond:
                    _scene.Destroy(component.SceneObject);
                    return false;
                case DuplicateRule.KeepFirst:
                    return false;
            }
        }
        _slots[typeof(T)] = component;
        component.HoldsInstanceSlot = true;
        return true;
    }

    public T? Get<T>() where T : Component =>
        _slots.TryGetValue(typeof(T), out Component? held) && !held.IsDestroyed ? (T)held : null;

    /// <summary>Empties every slot the component holds.</summary>
    public void Forget(Component component)
    {
        if (!component.HoldsInstanceSlot) return;
        component.HoldsInstanceSlot = false;
        foreach (KeyValuePair<Type, Component> slot in _slots)
        {
            if (slot.Value == component) _slots.Remove(slot.Key);
        }
    }

    public void Clear()
    {
        foreach (Component held in _slots.Values) held.HoldsInstanceSlot = false;
        _slots.Clear();
    }
}
