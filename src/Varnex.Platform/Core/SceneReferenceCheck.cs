using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Varnex.Platform;

/// <summary>
/// Marks a scene-set reference that its component cannot work without. <see cref="SceneReferenceCheck"/> reports it
/// when it is unset (or points at something destroyed); on an array or list every entry must be set as well.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class RequiredAttribute : Attribute;

/// <summary>A required reference that a built scene leaves unset.</summary>
/// <param name="ObjectPath">The object's names from its root down, joined by '/'.</param>
/// <param name="ComponentType">The component's type name.</param>
/// <param name="Field">The field, with the entry's index for an array or list (<c>slots[2]</c>).</param>
public readonly record struct MissingReference(string ObjectPath, string ComponentType, string Field)
{
    public override string ToString() => $"'{ObjectPath}' ({ComponentType}) has no {Field}";
}

/// <summary>
/// Checks a built scene once for the references its components declare <see cref="RequiredAttribute">required</see>,
/// so a missing one is named at load instead of failing at its first use. Every component of every object counts,
/// active or not, templates included.
/// </summary>
public static class SceneReferenceCheck
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _requiredFields = new();

    /// <summary>Every missing required reference of the scene, in hierarchy order.</summary>
    public static IReadOnlyList<MissingReference> Check(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var missing = new List<MissingReference>();
        foreach (SceneObject obj in scene.AllObjects())
        {
            string? path = null;
            foreach (Component component in obj.ComponentList)
            {
                if (component.IsDestroyed) continue;
                FieldInfo[] fields = RequiredFieldsOf(component.GetType());
                if (fields.Length == 0) continue;
                foreach (FieldInfo field in fields)
                {
                    foreach (string unset in UnsetParts(field, field.GetValue(component)))
                    {
                        path ??= PathOf(obj);
                        missing.Add(new MissingReference(path, component.GetType().Name, unset));
                    }
                }
            }
        }
        return missing;
    }

    /// <summary>Checks the scene and logs each missing reference as an error naming the scene, object and field; returns how many.</summary>
    public static int LogMissing(Scene scene)
    {
        IReadOnlyList<MissingReference> missing = Check(scene);
        foreach (MissingReference m in missing) scene.Log.Error($"Scene '{scene.Name}': {m}, a reference it cannot work without.");
        return missing.Count;
    }

    /// <summary>The object's names from its root down, joined by '/'.</summary>
    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var names = new Stack<string>();
        for (Transform? t = obj.Transform; t is not null; t = t.Parent) names.Push(t.SceneObject.Name);
        var sb = new StringBuilder();
        foreach (string name in names)
        {
            if (sb.Length > 0) sb.Append('/');
            sb.Append(name);
        }
        return sb.ToString();
    }

    private static IEnumerable<string> UnsetParts(FieldInfo field, object? value)
    {
        if (!IsSet(value))
        {
            yield return field.Name;
            yield break;
        }
        // Text is a list of characters to the runtime, not a list of references.
        if (value is string || value is not IList list) yield break;
        for (int i = 0; i < list.Count; i++)
        {
            if (!IsSet(list[i])) yield return $"{field.Name}[{i}]";
        }
    }

    private static bool IsSet(object? value) => value switch
    {
        null => false,
        SceneObject o => !o.IsDestroyed,
        Component c => !c.IsDestroyed,
        Transform t => !t.SceneObject.IsDestroyed,
        _ => true,
    };

    private static FieldInfo[] RequiredFieldsOf(Type type) => _requiredFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Private fields are declared per type: walk the bases to find those too, base fields first.
        for (Type? k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            int at = 0;
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(RequiredAttribute), inherit: false)) fields.Insert(at++, f);
            }
        }
        return [.. fields];
    });
}
