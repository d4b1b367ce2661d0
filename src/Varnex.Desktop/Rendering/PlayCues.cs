using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;
using EngineImage = Varnex.Platform.Image;
using Transform = Varnex.Platform.Transform;

namespace Varnex.Desktop;

/// <summary>
/// What a newcomer needs to read the shop at a glance, drawn from the scene's state: a ring under the player and
/// the pad under it lit while its gauge counts, that gauge as a thick ring over the player's head, the cart's load
/// ("3/4", "MAX"), a word on every pad saying what it does, and each customer's order over their head with the
/// served goods ticked off. The scene is only read, never changed.
/// </summary>
internal sealed unsafe class PlayCues : IDisposable
{
    private const int BufferSize = 128;
    private const float HeadHeight = 2.5f;
    private const float BubbleHeight = 2.45f;
    private const int MinTextPixels = 14;

    private static readonly Raylib_cs.Color _shadow = new(20, 24, 32, 110);
    private static readonly Raylib_cs.Color _ringColour = new(255, 255, 255, 200);
    private static readonly Raylib_cs.Color _padLit = new(255, 255, 255, 95);
    private static readonly Raylib_cs.Color _padEdge = new(255, 214, 64, 255);
    private static readonly Raylib_cs.Color _gaugeBack = new(20, 24, 32, 200);
    private static readonly Raylib_cs.Color _gaugeFill = new(255, 214, 64, 255);
    private static readonly Raylib_cs.Color _ink = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _paper = new(255, 255, 255, 235);
    private static readonly Raylib_cs.Color _tagBack = new(30, 36, 48, 190);
    private static readonly Raylib_cs.Color _full = new(229, 57, 53, 255);
    private static readonly Raylib_cs.Color _tick = new(67, 160, 71, 255);

    private readonly byte* _buffer = (byte*)NativeMemory.Alloc(BufferSize);
    private readonly List<Pad> _pads = new(32);
    private readonly Dictionary<CustomerManager, Order> _orders = new(4);
    private Scene? _scene;
    /// <summary>How far below the player's feet a pad or label still counts as on the player's floor.</summary>
    public const float BelowFloor = 2f;

    private Pad? _counting;
    private float _countingFill;

    /// <summary>Call between BeginMode3D and EndMode3D, after the scene: the floor ring and the lit pad.</summary>
    public void Draw3D(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) Rescan(scene);
        _counting = null;
        if (Player(scene) is not { } player) return;
        Vector3 feet = player.Transform.Position;

        for (int i = 0; i < _pads.Count; i++)
        {
            Pad pad = _pads[i];
            if (!pad.Area.SceneObject.ActiveInHierarchy || !pad.Holds(feet)) continue;
            float fill = pad.Fill();
            if (fill <= 0f || fill >= 1f) continue;
            _counting = pad;
            _countingFill = fill;
        }
        if (_counting is { } lit)
        {
            Vector3 c = World.Mirror(lit.Area.Position) + new Vector3(0f, 0.03f, 0f);
            Raylib.DrawPlane(c, lit.Size, _padLit);
            DrawFrame(c, lit.Size, _padEdge);
        }

        Vector3 at = World.Mirror(feet) + new Vector3(0f, 0.04f, 0f);
        Raylib.DrawCylinder(at, 0.78f, 0.78f, 0.01f, 32, _ringColour);
        Raylib.DrawCylinder(at + new Vector3(0f, 0.004f, 0f), 0.64f, 0.64f, 0.01f, 32, _shadow);
    }

    /// <summary>Call after the 3D view with the same camera: labels, the gauge over the head, the cart's load, orders.</summary>
    public void Draw2D(Scene scene, in Camera3D camera, int width, int height)
    {
        if (!ReferenceEquals(scene, _scene)) Rescan(scene);
        float unit = Math.Clamp(height / 720f, 0.6f, 2f) * UiScale.Factor;
        // A floor below the player's lies under its floor: its words would show through.
        float lowest = Player(scene) is { } standing ? standing.Transform.Position.Y - BelowFloor : float.MinValue;
        for (int i = 0; i < _pads.Count; i++)
        {
            Pad pad = _pads[i];
            if (!pad.Area.SceneObject.ActiveInHierarchy || pad.Word.Length == 0) continue;
            if (pad.Area.Position.Y < lowest) continue;
            Vector3 front = pad.Area.Position + new Vector3(0f, 0.02f, -0.5f * pad.Size.Y);
            if (!OnScreen(front, camera, width, height, out Vector2 p)) continue;
            Tag(pad.Word, p, (int)(14 * unit), _tagBack, Raylib_cs.Color.White);
        }

        DrawOrders(camera, width, height, unit, lowest);

        if (Player(scene) is not { } player) return;
        if (!OnScreen(player.Transform.Position + new Vector3(0f, HeadHeight, 0f), camera, width, height, out Vector2 head)) return;
        float radius = 24f * unit;
        if (_counting is not null)
        {
            Raylib.DrawRing(head, radius - (11f * unit), radius + (2f * unit), 0f, 360f, 48, _gaugeBack);
            Raylib.DrawRing(head, radius - (8f * unit), radius, -90f, -90f + (360f * _countingFill), 48, _gaugeFill);
            head.Y -= radius + (6f * unit);
        }
        if (player.GetComponent<CartStack>() is { } cart && cart.StackSize > 0)
        {
            bool full = cart.IsFull;
            ReadOnlySpan<char> text = full ? "MAX" : CountText(cart.StackSize, cart.maxStackSize);
            Tag(text, head, (int)(22 * unit), full ? _full : _paper, full ? Raylib_cs.Color.White : _ink, above: true);
        }
    }

    private void DrawOrders(in Camera3D camera, int width, int height, float unit, float lowest)
    {
        foreach ((CustomerManager manager, Order order) in _orders)
        {
            SceneObject? customer = manager.customerIndexManager?.activeCustomer;
            if (customer is null || customer.IsDestroyed || !customer.ActiveInHierarchy)
            {
                order.Customer = null;
                continue;
            }
            // A customer on a floor below the player's stands under its floor: the bubble would show through.
            if (customer.Transform.Position.Y < lowest) continue;
            List<StackType> wanted = manager.requestedStacks;
            if (!ReferenceEquals(order.Customer, customer))
            {
                // A new customer: their order shows once they have placed it.
                if (wanted.Count == 0) continue;
                order.Customer = customer;
                order.Goods.Clear();
                order.Goods.AddRange(wanted);
            }
            if (!OnScreen(customer.Transform.Position + new Vector3(0f, BubbleHeight, 0f), camera, width, height, out Vector2 at)) continue;

            float cell = 34f * unit, pad = 6f * unit;
            float w = (order.Goods.Count * cell) + ((order.Goods.Count + 1) * pad), h = cell + (2f * pad);
            // A customer near the top edge keeps the whole bubble in the window, over their head.
            at.Y = MathF.Max(at.Y, h + (4f * unit));
            var box = new Rectangle(at.X - (w * 0.5f), at.Y - h, w, h);
            Raylib.DrawTriangle(new Vector2(at.X - (8f * unit), box.Y + h - 1f), new Vector2(at.X, at.Y + (10f * unit)),
                new Vector2(at.X + (8f * unit), box.Y + h - 1f), _paper);
            Raylib.DrawRectangleRounded(box, 0.35f, 6, _paper);
            for (int i = 0; i < order.Goods.Count; i++)
            {
                StackType good = order.Goods[i];
                var cellRect = new Rectangle(box.X + pad + (i * (cell + pad)), box.Y + pad, cell, cell);
                DrawGoodIcon(good, cellRect);
                ColourSafeMarks.DrawIcon(good, cellRect);
                bool served = !wanted.Contains(good);
                if (served) DrawTick(cellRect, unit);
            }
        }
    }

    private static void DrawGoodIcon(StackType good, Rectangle r)
    {
        GoodLook look = ShopPrefabs.LookOf(good);
        (byte cr, byte cg, byte cb, _) = look.Color.ToBytes();
        var colour = new Raylib_cs.Color(cr, cg, cb, (byte)255);
        // Tall goods are drawn tall, squat ones squat, as they look on the tables.
        float aspect = look.Size.Y / MathF.Max(look.Size.X, 0.01f);
        float h = r.Height * 0.9f, w = MathF.Min(r.Width * 0.8f, h / MathF.Max(aspect, 0.5f));
        var body = new Rectangle(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f) + (look.Capped ? h * 0.12f : 0f), w,
            look.Capped ? h * 0.88f : h);
        Raylib.DrawRectangleRounded(body, look.Shape == Shape.Box ? 0.15f : 0.45f, 6, colour);
        if (look.Capped) Raylib.DrawRectangleRec(new Rectangle(body.X + (w * 0.25f), r.Y + ((r.Height - h) * 0.5f), w * 0.5f, h * 0.12f), _ink);
    }

    private static void DrawTick(Rectangle r, float unit)
    {
        Raylib.DrawRectangleRec(r, new Raylib_cs.Color(255, 255, 255, 150));
        var a = new Vector2(r.X + (r.Width * 0.2f), r.Y + (r.Height * 0.55f));
        var b = new Vector2(r.X + (r.Width * 0.42f), r.Y + (r.Height * 0.78f));
        var c = new Vector2(r.X + (r.Width * 0.82f), r.Y + (r.Height * 0.25f));
        Raylib.DrawLineEx(a, b, 5f * unit, _tick);
        Raylib.DrawLineEx(b, c, 5f * unit, _tick);
    }

    private static void DrawFrame(Vector3 centre, Vector2 size, Raylib_cs.Color colour)
    {
        float hx = size.X * 0.5f, hz = size.Y * 0.5f, y = centre.Y + 0.005f;
        const float T = 0.08f;
        Raylib.DrawCube(new Vector3(centre.X, y, centre.Z - hz), size.X, 0.01f, T, colour);
        Raylib.DrawCube(new Vector3(centre.X, y, centre.Z + hz), size.X, 0.01f, T, colour);
        Raylib.DrawCube(new Vector3(centre.X - hx, y, centre.Z), T, 0.01f, size.Y, colour);
        Raylib.DrawCube(new Vector3(centre.X + hx, y, centre.Z), T, 0.01f, size.Y, colour);
    }

    private void Tag(ReadOnlySpan<char> text, Vector2 centre, int size, Raylib_cs.Color back, Raylib_cs.Color ink, bool above = false)
    {
        // Readable at any UI scale or window size.
        size = Math.Max(size, MinTextPixels);
        if (!Utf8.TryWrite(new Span<byte>(_buffer, BufferSize - 1), $"{text}", out int n)) return;
        _buffer[n] = 0;
        int w = Raylib.MeasureText((sbyte*)_buffer, size);
        int padX = size / 2, padY = size / 4;
        float top = above ? centre.Y - size - (2 * padY) : centre.Y - (size * 0.5f) - padY;
        var box = new Rectangle(centre.X - (w * 0.5f) - padX, top, w + (2 * padX), size + (2 * padY));
        Raylib.DrawRectangleRounded(box, 0.4f, 6, back);
        Raylib.DrawText((sbyte*)_buffer, (int)(box.X + padX), (int)(box.Y + padY), size, ink);
    }

    private readonly char[] _count = new char[24];

    /// <summary>"3/4", written into a buffer of its own: the load changes often while the player works.</summary>
    private ReadOnlySpan<char> CountText(int load, int size)
    {
        Span<char> into = _count;
        return into.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{load}/{size}", out int n) ? into[..n] : "";
    }

    private static bool OnScreen(Vector3 engine, in Camera3D camera, int width, int height, out Vector2 screen)
    {
        Vector3 at = World.Mirror(engine);
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        screen = default;
        if (Vector3.Dot(at - camera.Position, forward) < 0.2f) return false;
        screen = Raylib.GetWorldToScreenEx(at, camera, width, height);
        return screen.X > -50 && screen.Y > -50 && screen.X < width + 50 && screen.Y < height + 50;
    }

    private static SceneObject? Player(Scene scene)
    {
        // After an elevator ride the player stands on the platform, no longer a root: the camera still follows it.
        if (scene.Cameras.Live?.Follow?.SceneObject is { Tag: "Player", ActiveInHierarchy: true } followed) return followed;
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Tag == "Player" && roots[i].ActiveInHierarchy) return roots[i];
        }
        return null;
    }

    /// <summary>Finds the pads and counters of a new scene once: pads do not come and go, only show and hide.</summary>
    private void Rescan(Scene scene)
    {
        _scene = scene;
        _pads.Clear();
        _orders.Clear();
        foreach (SceneObject obj in scene.AllObjects())
        {
            if (obj.GetComponent<BoxCollider>() is not { IsTrigger: true } box) continue;
            if (WordFor(obj) is not { } word) continue;
            ShapeVisual? mark = null;
            Transform t = obj.Transform;
            for (int k = 0; k < t.ChildCount && mark is null; k++)
            {
                if (t.GetChild(k).SceneObject.Name is "Pad" or "Rim") mark = t.GetChild(k).SceneObject.GetComponent<ShapeVisual>();
            }
            Vector2 size = mark is not null ? new Vector2(mark.Size.X, mark.Size.Z) : new Vector2(box.Size.X, box.Size.Z);
            _pads.Add(new Pad(t, box, size, word, GaugeOf(obj)));
        }
        foreach (CustomerManager manager in scene.FindComponents<CustomerManager>(includeInactive: true)) _orders[manager] = new Order();
    }

    /// <summary>What a pad does, in a word a player reads while walking past; null for triggers that are no pads.</summary>
    private static string? WordFor(SceneObject area)
    {
        string? parent = area.Transform.Parent?.SceneObject.Name;
        if (area.GetComponent<BuyZoneBase>() is not null)
        {
            // The sale of a floor says which floor it opens.
            return area.Transform.Parent?.SceneObject.GetComponent<RoofOpener>() is { } floor
                ? (floor.floor == 1 ? "BUY FLOOR 1" : floor.floor == 2 ? "BUY FLOOR 2" : "BUY FLOOR")
                : "BUY";
        }
        return area.Name switch
        {
            "Player Gauge" => "TAKE",
            "Intake Gauge" => "EMPTIES IN",
            "Output Gauge" => "TAKE FULL",
            "Delivery" => "STOCK",
            "Collect Area" => "COINS",
            "Elevator" => "ELEVATOR",
            "Free Sample" => "FREE",
            "Show Stand" => "SHOW",
            _ when parent is not null && area.Name.Contains("Trash", StringComparison.OrdinalIgnoreCase) => "TRASH",
            _ => null,
        };
    }

    /// <summary>The radial gauge drawn for a pad: the first filling image under it.</summary>
    private static EngineImage? GaugeOf(SceneObject area)
    {
        foreach (EngineImage image in area.GetComponentsInChildren<EngineImage>(includeInactive: true))
        {
            if (image.FillMethod == FillMethod.Radial360) return image;
        }
        return null;
    }

    public void Dispose() => NativeMemory.Free(_buffer);

    private sealed class Pad(Transform area, BoxCollider box, Vector2 size, string word, EngineImage? gauge)
    {
        public Transform Area { get; } = area;

        public Vector2 Size { get; } = size;

        public string Word { get; } = word;

        public float Fill() => gauge is { Enabled: true } g && g.SceneObject.ActiveInHierarchy ? g.FillAmount : 0f;

        public bool Holds(Vector3 p)
        {
            Vector3 c = Area.Position + box.Center;
            Vector3 half = box.Size * 0.5f;
            return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Z;
        }
    }

    private sealed class Order
    {
        public SceneObject? Customer;
        public readonly List<StackType> Goods = new(3);
    }
}
