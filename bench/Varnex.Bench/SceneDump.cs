using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Writes the built shop as text, object for object: every object's path, activity, tag and local transform, and
/// every component's fields (values, and references as the path of what they point at; caches marked
/// [NonSerialized] left out). Two builds of the same
/// content give the same text, so a refactoring of the builders is checked by comparing two dumps; with
/// <c>--frames N</c> the shop is also played for N frames first (by the scripted player with
/// <c>--autoplay</c>), which catches a change in what it does.
/// </summary>
internal static class SceneDump
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Varnex.Bench dump FILE [--frames N] [--autoplay]");
            return 2;
        }
        int frames = 0;
        int at = Array.IndexOf(args, "--frames");
        if (at > 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        var scene = new Scene(ShopScene.Name, new EngineServices { Haptics = new SilentHaptics() }, 1);
        ShopScene.Build(scene);
        if (args.Contains("--autoplay")) AutoplayScript.TryInstall(scene);
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
        File.WriteAllText(args[1], Dump(scene));
        Console.WriteLine($"dump: {scene.AllObjects().Count()} objects after {frames} frames written to {args[1]}");
        return 0;
    }

    public static string Dump(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (SceneObject obj in scene.AllObjects())
        {
            Transform t = obj.Transform;
            sb.Append(SceneReferenceCheck.PathOf(obj)).Append(" active=").Append(obj.ActiveSelf).Append(" tag=").Append(obj.Tag)
                .Append(" pos=").Append(V(t.LocalPosition)).Append(" rot=").Append(Q(t.LocalRotation)).Append(" scale=").Append(V(t.LocalScale))
                .Append('\n');
            foreach (Component c in obj.Components)
            {
                sb.Append("  ").Append(c.GetType().Name).Append('\n');
                for (Type? k = c.GetType(); k is not null && k != typeof(Component); k = k.BaseType)
                {
                    foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                                 .OrderBy(f => f.Name, StringComparer.Ordinal))
                    {
                        // Caches kept beside the state ([NonSerialized]) say nothing a field of their own does not.
                        if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                        sb.Append("    ").Append(f.Name).Append('=').Append(Value(f.GetValue(c), 0)).Append('\n');
                    }
                }
            }
        }
        return sb.ToString();
    }

    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n when v.GetType().IsPrimitive || v.GetType().IsEnum => n.ToString(null, CultureInfo.InvariantCulture),
        bool b => b.ToString(),
        Vector3 x => V(x),
        Quaternion q => Q(q),
        SceneObject o => "@" + SceneReferenceCheck.PathOf(o),
        Component c => "@" + SceneReferenceCheck.PathOf(c.SceneObject) + ":" + c.GetType().Name,
        Transform t => "@" + SceneReferenceCheck.PathOf(t.SceneObject) + ":Transform",
        IDictionary d when depth < 2 => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => Value(k, depth + 1) + ":" + Value(d[k], depth + 1)).Order(StringComparer.Ordinal)) + "}",
        IEnumerable e when depth < 2 => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        _ when depth < 1 && v.GetType().IsValueType => Fields(v, depth),
        _ => NameOf(v),
    };

    // A struct's own fields; a class that is not a scene part by its type and, when it has one, its name.
    private static string Fields(object v, int depth)
    {
        FieldInfo[] fields = v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return v.GetType().Name + "(" + string.Join(", ", fields.Select(f => f.Name + "=" + Value(f.GetValue(v), depth + 1))) + ")";
    }

    private static string NameOf(object v)
    {
        PropertyInfo? name = v.GetType().GetProperty("Name", typeof(string));
        return v.GetType().Name + (name is null ? "" : "'" + name.GetValue(v) + "'");
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");

    private static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R},{q.Y:R},{q.Z:R},{q.W:R})");
}
