namespace Varnex.Platform;

/// <summary>Looks up a component that an object is built to carry; its absence is an error naming the object and the type.</summary>
public static class ComponentLookup
{
    public static T GetRequiredComponent<T>(this SceneObject obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{SceneReferenceCheck.PathOf(obj)}' has no {typeof(T).Name}.");
    }

    public static T GetRequiredComponent<T>(this Component component) where T : class =>
        component.SceneObject.GetRequiredComponent<T>();

    public static T GetRequiredComponent<T>(this Transform transform) where T : class =>
        transform.SceneObject.GetRequiredComponent<T>();
}
