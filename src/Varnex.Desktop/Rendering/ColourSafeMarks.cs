using System.Numerics;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;
using EngineColor = Varnex.Platform.Color;
using Transform = Varnex.Platform.Transform;

namespace Varnex.Desktop;

/// <summary>The shapes a good is told by when colours are not enough.</summary>
internal enum GoodMark
{
    None,
    Circle,
    Triangle,
    Square,
    Diamond,
    Plus,
    Star,
    Bars,
    Ring,
}

/// <summary>
/// The colour-blind look: every kind of good wears a shape of its own (circle, triangle, square, diamond, plus,
/// star, bars, ring), different from the others of its floor, so the goods of one group differ in shape and
/// pattern as well as colour. The good carries its shape on its body (<see cref="SceneRenderer"/>), its table on the
/// front, its STOCK pad on the floor, its machine on the sign and on the TAKE pad, and a customer's order bubble
/// beside each good asked for. Only drawing reads it; the scene is not changed.
/// </summary>
internal sealed class ColourSafeMarks
{
    private const float PadMark = 0.95f;
    private const float TableMark = 0.6f;
    private const float SignMark = 0.38f;

    private static readonly Vector2[][] _triangles = BuildTriangles();
    private static readonly uint[] _ink = new uint[64];
    private static readonly Raylib_cs.Color _dark = new(24, 28, 36, 255);

    private readonly List<Placed> _places = new(64);
    private Scene? _scene;

    /// <summary>The look is on; the program sets it from the settings.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The shape of <paramref name="good"/>; an empty container wears its good's.</summary>
    public static GoodMark MarkOf(StackType good)
    {
        if (good.IsEmptyContainer()) good = good.FilledType();
        return good switch
        {
            // Ground floor: drinks.
            StackType.Water => GoodMark.Circle,
            StackType.Coke => GoodMark.Triangle,
            StackType.Energy => GoodMark.Plus,
            StackType.Beer => GoodMark.Square,
            // Floor 1: snacks.
            StackType.Chips => GoodMark.Triangle,
            StackType.Popcorn => GoodMark.Circle,
            StackType.NAndN => GoodMark.Diamond,
            StackType.Waffle => GoodMark.Bars,
            StackType.Biscuit => GoodMark.Square,
            // Floor 2: cold things and the cafe stand side by side, so all eight differ.
            StackType.IceCream => GoodMark.Star,
            StackType.Froyo => GoodMark.Ring,
            StackType.MilkShake => GoodMark.Bars,
            StackType.Coffee => GoodMark.Circle,
            StackType.Tea => GoodMark.Triangle,
            StackType.BubbleTea => GoodMark.Diamond,
            StackType.Croissant => GoodMark.Plus,
            StackType.Sandwich => GoodMark.Square,
            StackType.IcedCoffee => GoodMark.Ring,
            StackType.Chocolate => GoodMark.Bars,
            StackType.Donut => GoodMark.Ring,
            StackType.Banana => GoodMark.Star,
            _ => GoodMark.None,
        };
    }

    /// <summary>The mark's triangles in a unit square (−0.5 to 0.5, +Y up), corners counter-clockwise.</summary>
    public static ReadOnlySpan<Vector2> Triangles(GoodMark mark) => _triangles[(int)mark];

    /// <summary>White on a dark good, near black on a light one: the mark stands out in grey as in colour.</summary>
    public static uint InkFor(StackType good)
    {
        int i = (int)good;
        if (i < 0 || i >= _ink.Length) return 0xFFFFFFFFu;
        if (_ink[i] != 0) return _ink[i];
        EngineColor c = ShopPrefabs.LookOf(good).Color;
        float luminance = (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
        _ink[i] = luminance > 0.55f ? 0x181C24FFu : 0xFFFFFFFFu;
        return _ink[i];
    }

    /// <summary>Call between BeginMode3D and EndMode3D: the marks on tables, pads and machine signs.</summary>
    public void Draw3D(Scene scene)
    {
        if (!Enabled) return;
        if (!ReferenceEquals(scene, _scene)) Rescan(scene);
        for (int i = 0; i < _places.Count; i++)
        {
            Placed p = _places[i];
            if (!p.Owner.SceneObject.ActiveInHierarchy || !p.At.SceneObject.ActiveInHierarchy) continue;
            Vector3 centre = p.At.TransformPoint(p.Local);
            Vector3 right = p.At.TransformDirection(p.Right), up = p.At.TransformDirection(p.Up);
            // A white plate behind a mark on a coloured face; a pad is pale already.
            if (p.Backing != Vector2.Zero) DrawQuad(centre - (Vector3.Cross(up, right) * 0.004f), right * p.Backing.X, up * p.Backing.Y, Raylib_cs.Color.White);
            Draw(p.Mark, centre, right * p.Size, up * p.Size, _dark);
        }
    }

    /// <summary>The good's mark in the corner of its cell of an order bubble, on a disc of the contrasting colour.</summary>
    public static void DrawIcon(StackType good, Rectangle cell)
    {
        if (!Enabled) return;
        GoodMark mark = MarkOf(good);
        if (mark == GoodMark.None) return;
        float size = cell.Width * 0.5f;
        var centre = new Vector2(cell.X + cell.Width - (size * 0.45f), cell.Y + cell.Height - (size * 0.45f));
        Raylib.DrawCircleV(centre, size * 0.62f, Raylib_cs.Color.White);
        Raylib.DrawCircleLinesV(centre, size * 0.62f, _dark);
        ReadOnlySpan<Vector2> t = Triangles(mark);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Screen rows grow downwards: the unit square's +Y is up.
            Vector2 a = centre + (new Vector2(t[i].X, -t[i].Y) * size);
            Vector2 b = centre + (new Vector2(t[i + 1].X, -t[i + 1].Y) * size);
            Vector2 c = centre + (new Vector2(t[i + 2].X, -t[i + 2].Y) * size);
            // Flipped rows turn counter-clockwise corners clockwise: draw them the other way round.
            Raylib.DrawTriangle(a, c, b, _dark);
        }
    }

    /// <summary>Engine-space triangles of <paramref name="mark"/>, both faces, through rlgl.</summary>
    private static void Draw(GoodMark mark, Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color colour)
    {
        ReadOnlySpan<Vector2> t = Triangles(mark);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = World.Mirror(centre + (right * t[i].X) + (up * t[i].Y));
            Vector3 b = World.Mirror(centre + (right * t[i + 1].X) + (up * t[i + 1].Y));
            Vector3 c = World.Mirror(centre + (right * t[i + 2].X) + (up * t[i + 2].Y));
            Raylib.DrawTriangle3D(a, b, c, colour);
            Raylib.DrawTriangle3D(a, c, b, colour);
        }
    }

    private static void DrawQuad(Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color colour)
    {
        Vector3 a = World.Mirror(centre - (right * 0.5f) - (up * 0.5f)), b = World.Mirror(centre + (right * 0.5f) - (up * 0.5f));
        Vector3 c = World.Mirror(centre + (right * 0.5f) + (up * 0.5f)), d = World.Mirror(centre - (right * 0.5f) + (up * 0.5f));
        Raylib.DrawTriangle3D(a, b, c, colour);
        Raylib.DrawTriangle3D(a, c, b, colour);
        Raylib.DrawTriangle3D(a, c, d, colour);
        Raylib.DrawTriangle3D(a, d, c, colour);
    }

    /// <summary>Finds the tables, pads and machines of a new scene once; they show and hide but do not come and go.</summary>
    private void Rescan(Scene scene)
    {
        _scene = scene;
        _places.Clear();
        foreach (ProductionZoneMechanic zone in scene.FindComponents<ProductionZoneMechanic>(includeInactive: true))
        {
            Transform root = zone.Transform;
            StackType good = zone.stackType;
            if (MarkOf(good) == GoodMark.None) continue;
            if (Child(root, "Table") is { } table && table.SceneObject.GetComponent<ShapeVisual>() is { } box)
            {
                // On the table's front, the side that faces the camera.
                Vector3 front = box.Offset + new Vector3(0f, 0f, (-0.5f * box.Size.Z) - 0.01f);
                // A white band across the whole face: seen from above the face is short, and the band still reads.
                var band = new Vector2(box.Size.X * 0.92f, box.Size.Y * 0.86f);
                _places.Add(new Placed(root, table, front, Vector3.UnitX, Vector3.UnitY, MathF.Min(TableMark, band.Y), good, band));
            }
            if (Child(root, "Delivery") is { } delivery) AddPad(root, delivery, good);
        }
        foreach (MachineBase machine in scene.FindComponents<MachineBase>(includeInactive: true))
        {
            Transform root = machine.Transform;
            StackType good = machine.stackType;
            if (MarkOf(good) == GoodMark.None) continue;
            if (Child(root, "Body") is { } body && Child(body, "Sign") is { } sign && sign.SceneObject.GetComponent<ShapeVisual>() is { } plate)
            {
                // Beside the good drawn on the sign, to its left.
                Vector3 front = plate.Offset + new Vector3(-0.55f * plate.Size.X, 0f, (-0.5f * plate.Size.Z) - 0.05f);
                _places.Add(new Placed(body, sign, front, Vector3.UnitX, Vector3.UnitY, SignMark, good, new Vector2(SignMark * 1.2f)));
            }
            if (Child(root, "Player Gauge") is { } pad) AddPad(root, pad, good);
        }
    }

    private void AddPad(Transform owner, Transform area, StackType good)
    {
        // Flat on the floor, a little over the pad and the light it gets while counting; its top towards the back.
        _places.Add(new Placed(owner, area, new Vector3(0f, 0.045f, 0f), Vector3.UnitX, Vector3.UnitZ, PadMark, good, Vector2.Zero));
    }

    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform c = parent.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    private static Vector2[][] BuildTriangles()
    {
        var all = new Vector2[Enum.GetValues<GoodMark>().Length][];
        all[(int)GoodMark.None] = [];
        all[(int)GoodMark.Circle] = Fan(0.42f, 20);
        all[(int)GoodMark.Triangle] = [new(-0.46f, -0.38f), new(0.46f, -0.38f), new(0f, 0.44f)];
        all[(int)GoodMark.Square] = Box(-0.36f, -0.36f, 0.36f, 0.36f);
        all[(int)GoodMark.Diamond] = [new(0f, -0.48f), new(0.4f, 0f), new(0f, 0.48f), new(0f, -0.48f), new(0f, 0.48f), new(-0.4f, 0f)];
        all[(int)GoodMark.Plus] = [.. Box(-0.44f, -0.13f, 0.44f, 0.13f), .. Box(-0.13f, -0.44f, 0.13f, 0.44f)];
        all[(int)GoodMark.Star] = Star(0.48f, 0.2f);
        all[(int)GoodMark.Bars] = [.. Box(-0.44f, 0.22f, 0.44f, 0.4f), .. Box(-0.44f, -0.09f, 0.44f, 0.09f), .. Box(-0.44f, -0.4f, 0.44f, -0.22f)];
        all[(int)GoodMark.Ring] = Ring(0.44f, 0.26f, 20);
        return all;
    }

    private static Vector2[] Box(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y0), new(x1, y1), new(x0, y1)];

    private static Vector2 At(float radius, float turn) => radius * new Vector2(MathF.Cos(turn), MathF.Sin(turn));

    private static Vector2[] Fan(float radius, int segments)
    {
        var t = new Vector2[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            t[i * 3] = Vector2.Zero;
            t[(i * 3) + 1] = At(radius, MathF.Tau * i / segments);
            t[(i * 3) + 2] = At(radius, MathF.Tau * (i + 1) / segments);
        }
        return t;
    }

    private static Vector2[] Ring(float outer, float inner, int segments)
    {
        var t = new Vector2[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector2 o0 = At(outer, a0), o1 = At(outer, a1), i0 = At(inner, a0), i1 = At(inner, a1);
            int k = i * 6;
            (t[k], t[k + 1], t[k + 2], t[k + 3], t[k + 4], t[k + 5]) = (i0, o0, o1, i0, o1, i1);
        }
        return t;
    }

    private static Vector2[] Star(float outer, float inner)
    {
        var t = new Vector2[5 * 6];
        for (int i = 0; i < 5; i++)
        {
            float tip = (MathF.PI * 0.5f) + (MathF.Tau * i / 5f);
            float half = MathF.Tau / 10f;
            Vector2 p = At(outer, tip), l = At(inner, tip + half), r = At(inner, tip - half);
            int k = i * 6;
            (t[k], t[k + 1], t[k + 2]) = (r, p, l);
            (t[k + 3], t[k + 4], t[k + 5]) = (Vector2.Zero, r, l);
        }
        return t;
    }

    /// <summary>A mark at <see cref="Local"/> in <see cref="At"/>'s space, shown while <see cref="Owner"/> is.</summary>
    /// <summary>Shown on a white plate of <see cref="Backing"/> metres when that is not zero.</summary>
    private sealed class Placed(Transform owner, Transform at, Vector3 local, Vector3 right, Vector3 up, float size, StackType good, Vector2 backing)
    {
        public Transform Owner { get; } = owner;

        public Transform At { get; } = at;

        public Vector3 Local { get; } = local;

        public Vector3 Right { get; } = right;

        public Vector3 Up { get; } = up;

        public float Size { get; } = size;

        public GoodMark Mark { get; } = MarkOf(good);

        public Vector2 Backing { get; } = backing;
    }
}
