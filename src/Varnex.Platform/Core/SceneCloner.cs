using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Varnex.Platform;

/// <summary>Data a component owns outright and that a copy must not share (materials, parameter sets).</summary>
public interface IDeepCloneable
{
    object CloneDeep();
}

/// <summary>
/// Copies a template: objects, placement and components field by field. References that point inside the
/// template (objects, transforms, components, also inside arrays and lists) are remapped to the copy; arrays and
/// lists are copied, other collections start fresh and empty, <see cref="IDeepCloneable"/> data is cloned, and
/// everything else (shared variables, assets) is shared.
/// </summary>
internal static class SceneCloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();

    public static SceneObject Clone(Scene scene, SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        SceneObject root = CopyTree(scene, template, map, pairs);

        foreach ((Component original, Component copy) in pairs) Remap(copy, map);

        root.Transform.AttachInitial(parent);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;

        foreach ((Component original, Component copy) in pairs)
        {
            try
            {
                copy.OnCloned(original);
            }
            catch (Exception ex)
            {
                scene.ReportException(copy, "Cloned", ex);
            }
        }

        if (root.ActiveInHierarchy) scene.OnHierarchyActiveChanged(root, false);
        return root;
    }

    private static SceneObject CopyTree(Scene scene, SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(scene, src.Name, src.ActiveSelf)
        {
            Tag = src.Tag,
        };
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (Component c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            Component cc = c.CloneShallow();
            cc.ResetForClone(copy);
            copy.ComponentList.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (Transform child in src.Transform.Children)
        {
            SceneObject childCopy = CopyTree(scene, child.SceneObject, map, pairs);
            childCopy.Transform.AttachInitial(copy.Transform);
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(copy.GetType()))
        {
            object? v = f.GetValue(copy);
            if (v is null) continue;
            object? nv = RemapValue(v, f.FieldType, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
    }

    private static object? RemapValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out object? m) ? m : v;
            case string or Delegate:
                return v;
            case IDeepCloneable dc:
                return dc.CloneDeep();
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        object? e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(RemapValue(e, e.GetType(), map), i);
                    }
                }
                return copy;
            }
        }

        Type t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var list = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (object? e in src) list.Add(e is null ? null : RemapValue(e, e.GetType(), map));
            return list;
        }
        if (IsCollection(t) && !t.IsValueType && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Run-time state (maps, sets, queues): the copy starts with its own, empty.
            return Activator.CreateInstance(t);
        }
        _ = declared;
        return v;
    }

    private static bool IsCollection(Type t) =>
        typeof(ICollection).IsAssignableFrom(t) ||
        t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));

    private static FieldInfo[] FieldsOf(Type type) => _fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                fields.Add(f);
            }
        }
        return [.. fields];
    });
}
