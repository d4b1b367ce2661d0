using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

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
/// A copy never calls back into its template: a delegate bound to an object of the template is rebound to the
/// same method on that object's copy, and a lambda's closure that captured objects of the template is copied
/// with them remapped. Delegates bound to anything outside the template (or to nothing) are kept as they are.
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
            scene.CountMember(cc, 1);
            copy.ComponentsWereChanged();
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
            object? nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
    }

    private static object? RemapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out object? m) ? m : v;
            case string:
                return v;
            case Delegate d:
                return RemapDelegate(d, map);
            case IDeepCloneable dc:
                return dc.CloneDeep();
            case IRoutinePool pool:
                return pool.EmptyCopy(make => RemapDelegate(make, map));
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        object? e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(RemapValue(e, map), i);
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
            foreach (object? e in src) list.Add(e is null ? null : RemapValue(e, map));
            return list;
        }
        if (IsCollection(t) && !t.IsValueType && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Run-time state (maps, sets, queues): the copy starts with its own, empty.
            return Activator.CreateInstance(t);
        }
        return v;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] calls = d.GetInvocationList();
        if (calls.Length == 1) return RemapSingle(d, map);
        var remapped = new Delegate[calls.Length];
        bool changed = false;
        for (int i = 0; i < calls.Length; i++)
        {
            remapped[i] = RemapSingle(calls[i], map);
            changed |= !ReferenceEquals(remapped[i], calls[i]);
        }
        return changed ? Delegate.Combine(remapped)! : d;
    }

    private static Delegate RemapSingle(Delegate d, Dictionary<object, object> map)
    {
        object? target = d.Target;
        if (target is null) return d;
        object newTarget = RemapTarget(target, map);
        return ReferenceEquals(newTarget, target) ? d : Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
    }

    private static object RemapTarget(object target, Dictionary<object, object> map)
    {
        if (map.TryGetValue(target, out object? mapped)) return mapped;
        if (!IsClosure(target.GetType())) return target;

        // Recorded first: lambdas of one scope, and inner scopes of one outer scope, share one copy as they shared the original.
        object copy = _memberwiseClone(target);
        map[target] = copy;
        bool changed = false;
        foreach (FieldInfo f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            object? v = f.GetValue(target);
            object? nv = v switch
            {
                null => null,
                SceneObject or Transform or Component => map.TryGetValue(v, out object? m) ? m : v,
                Delegate inner => RemapDelegate(inner, map),
                _ when IsClosure(v.GetType()) => RemapTarget(v, map),
                _ => v,
            };
            if (ReferenceEquals(nv, v)) continue;
            f.SetValue(copy, nv);
            changed = true;
        }
        if (changed) return copy;
        // Nothing of the template was captured: the original serves the copy as well.
        map[target] = target;
        return target;
    }

    // The classes the compiler makes for lambdas' captured variables.
    private static bool IsClosure(Type t) =>
        t.IsClass && t.Name.StartsWith("<>c", StringComparison.Ordinal) && t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    private static readonly Func<object, object> _memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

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
