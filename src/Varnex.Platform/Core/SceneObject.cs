namespace Varnex.Platform;

/// <summary>An entity of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf;
    // This object and every parent active: asked for all the time (pools, contacts, callbacks), and changed only by
    // switching an object or moving it to another parent, which bring the objects below up to date.
    private bool _chainActive;

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        _activeSelf = active;
        _chainActive = active;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _chainActive && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => ComponentList;

    private static int _componentChanges;

    /// <summary>
    /// A new stamp whenever a component is added to or taken off this object, so lookups can be kept. Stamps are
    /// never reused, not even by another object (a copy's components are not the template's).
    /// </summary>
    internal int ComponentsChanged { get; private set; }

    internal void ComponentsWereChanged() => ComponentsChanged = Interlocked.Increment(ref _componentChanges);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        ChainActiveChanged();
        Scene.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>Called after this object's own flag or its parent changed: brings it and what hangs below up to date.</summary>
    internal void ChainActiveChanged()
    {
        bool now = _activeSelf && (Transform.Parent is not { } parent || parent.SceneObject._chainActive);
        if (now == _chainActive) return;
        _chainActive = now;
        // Below an object whose chain did not change, nothing changes either.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.ChainActiveChanged();
    }

    /// <summary>Adds a component. On an active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException("Component already belongs to an object.");
        component.Attach(this);
        ComponentList.Add(component);
        ComponentsWereChanged();
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>This object first, then its children depth first in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int ci = 0; ci < Transform.Children.Count; ci++)
        {
            Transform child = Transform.Children[ci];
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.Children.Count; i++) Transform.Children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
