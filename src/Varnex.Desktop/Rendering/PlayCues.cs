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

    // This frame's labels, kept from Collect to Draw2D; the tags' words lie one after another in _text.
    private readonly List<TagEntry> _tags = new(48);
    private readonly List<Bubble> _bubbles = new(4);
    private byte[] _text = new byte[1024];
    private int _textUsed;
    private LabelLayout? _layout;
    private Vector2? _headRing;
    private float _unit = 1f;

    /// <summary>Call between BeginMode3D and EndMode3D, after the scene: the floor ring and the lit pad.</summary>
    public void Draw3D(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene)) Rescan(scene);
        if (Player(scene) is not { } player) return;
        FindCounting(player.Transform.Position);
        if (_counting is { } lit)
        {
            Vector3 c = World.Mirror(lit.Place.Position) + new Vector3(0f, 0.03f, 0f);
            Raylib.DrawPlane(c, lit.Size, _padLit);
            DrawFrame(c, lit.Size, _padEdge);
        }

        Vector3 at = World.Mirror(player.Transform.Position) + new Vector3(0f, 0.04f, 0f);
        Raylib.DrawCylinder(at, 0.78f, 0.78f, 0.01f, 32, _ringColour);
        Raylib.DrawCylinder(at + new Vector3(0f, 0.004f, 0f), 0.64f, 0.64f, 0.01f, 32, _shadow);
    }

    /// <summary>The pad under the player's feet whose gauge is counting, if any.</summary>
    private void FindCounting(Vector3 feet)
    {
        _counting = null;
        for (int i = 0; i < _pads.Count; i++)
        {
            Pad pad = _pads[i];
            if (!pad.Area.SceneObject.ActiveInHierarchy || !pad.Holds(feet)) continue;
            float fill = pad.Fill();
            if (fill <= 0f || fill >= 1f) continue;
            _counting = pad;
            _countingFill = fill;
        }
    }

    /// <summary>Pad words yield to everything else; order bubbles to the player's own marks only.</summary>
    public const int PadWordPriority = 40;
    public const int OrderPriority = 80;
    public const int PlayerPriority = 100;

    /// <summary>
    /// Works out this frame's labels with the same camera as the 3D view and puts them into <paramref name="layout"/>:
    /// the pad words, the order bubbles, and the gauge and load over the player's head (which never move).
    /// </summary>
    public void Collect(Scene scene, in Camera3D camera, int width, int height, LabelLayout layout)
    {
        if (!ReferenceEquals(scene, _scene)) Rescan(scene);
        _layout = layout;
        _tags.Clear();
        _bubbles.Clear();
        _textUsed = 0;
        _headRing = null;
        var view = new View(camera, width, height);
        _unit = Math.Clamp(height / 720f, 0.6f, 2f) * UiScale.Factor;
        float unit = _unit;
        SceneObject? player = Player(scene);
        // A floor below the player's lies under its floor: its words would show through.
        float lowest = player is not null ? player.Transform.Position.Y - BelowFloor : float.MinValue;
        if (player is not null) FindCounting(player.Transform.Position);
        for (int i = 0; i < _pads.Count; i++)
        {
            Pad pad = _pads[i];
            if (!pad.Area.SceneObject.ActiveInHierarchy || pad.Word.Length == 0) continue;
            if (pad.Area.Position.Y < lowest) continue;
            Vector3 front = pad.Place.Position + new Vector3(0f, 0.02f, -0.5f * pad.Size.Y);
            if (!view.OnScreen(front, out Vector2 p, out float depth)) continue;
            AddTag(pad.Word, p, (int)(14 * unit), _tagBack, Raylib_cs.Color.White, above: false, PadWordPriority, depth);
        }

        CollectOrders(view, unit, lowest);

        if (player is null) return;
        if (!view.OnScreen(player.Transform.Position + new Vector3(0f, HeadHeight, 0f), out Vector2 head, out float headDepth)) return;
        float radius = 24f * unit;
        if (_counting is not null)
        {
            _headRing = head;
            float outer = radius + (2f * unit);
            layout.Add(new Rectangle(head.X - outer, head.Y - outer, 2f * outer, 2f * outer), PlayerPriority, 0f);
            head.Y -= radius + (6f * unit);
        }
        if (player.GetComponent<CartStack>() is { } cart && cart.StackSize > 0)
        {
            bool full = cart.IsFull;
            ReadOnlySpan<char> text = full ? "MAX" : CountText(cart.StackSize, cart.maxStackSize);
            AddTag(text, head, (int)(22 * unit), full ? _full : _paper, full ? Raylib_cs.Color.White : _ink, above: true, PlayerPriority, headDepth);
        }
    }

    /// <summary>Call after the 3D view and the layout's solving: what <see cref="Collect"/> found, where the layout put it.</summary>
    public void Draw2D()
    {
        if (_layout is not { } layout) return;
        float unit = _unit;
        for (int i = 0; i < _tags.Count; i++)
        {
            TagEntry tag = _tags[i];
            DrawTag(tag, layout.Offset(tag.Label), layout.Alpha(tag.Label));
        }
        for (int i = 0; i < _bubbles.Count; i++)
        {
            Bubble bubble = _bubbles[i];
            Vector2 shift = layout.Offset(bubble.Label);
            float alpha = layout.Alpha(bubble.Label);
            Raylib_cs.Color paper = Faded(_paper, alpha);
            var box = new Rectangle(bubble.Box.X + shift.X, bubble.Box.Y + shift.Y, bubble.Box.Width, bubble.Box.Height);
            // The pointer still reaches down to the customer's head from wherever the bubble went.
            float x = box.X + (box.Width * 0.5f), bottom = box.Y + box.Height - 1f;
            Raylib.DrawTriangle(new Vector2(x - (8f * unit), bottom), new Vector2(bubble.Head.X, MathF.Max(bubble.Head.Y, bottom + (4f * unit))),
                new Vector2(x + (8f * unit), bottom), paper);
            ScreenCurves.Plate(box, 0.35f, paper);
            float cell = 34f * unit, pad = 6f * unit;
            Order order = bubble.Order;
            for (int k = 0; k < order.Goods.Count; k++)
            {
                StackType good = order.Goods[k];
                var cellRect = new Rectangle(box.X + pad + (k * (cell + pad)), box.Y + pad, cell, cell);
                DrawGoodIcon(good, cellRect, alpha);
                // The shape mark has no fade of its own: a bubble on its way out drops it first.
                if (alpha >= 0.5f) ColourSafeMarks.DrawIcon(good, cellRect);
                if (!bubble.Wanted.Contains(good)) DrawTick(cellRect, unit, alpha);
            }
        }
        if (_headRing is { } ring)
        {
            float radius = 24f * unit;
            ScreenCurves.Ring(ring, radius - (11f * unit), radius + (2f * unit), 0f, 360f, _gaugeBack);
            ScreenCurves.Ring(ring, radius - (8f * unit), radius, -90f, -90f + (360f * _countingFill), _gaugeFill);
        }
    }

    private void CollectOrders(in View view, float unit, float lowest)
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
            if (!view.OnScreen(customer.Transform.Position + new Vector3(0f, BubbleHeight, 0f), out Vector2 at, out float depth)) continue;

            float cell = 34f * unit, pad = 6f * unit;
            float w = (order.Goods.Count * cell) + ((order.Goods.Count + 1) * pad), h = cell + (2f * pad);
            Vector2 head = at;
            // A customer near the top edge keeps the whole bubble in the window, over their head.
            at.Y = MathF.Max(at.Y, h + (4f * unit));
            var box = new Rectangle(at.X - (w * 0.5f), at.Y - h, w, h);
            int label = _layout!.Add(box, OrderPriority, depth);
            _bubbles.Add(new Bubble(order, wanted, box, head with { Y = MathF.Max(head.Y, at.Y) + (10f * unit) }, label));
        }
    }

    private static void DrawGoodIcon(StackType good, Rectangle r, float alpha)
    {
        GoodLook look = ShopPrefabs.LookOf(good);
        (byte cr, byte cg, byte cb, _) = look.Color.ToBytes();
        var colour = new Raylib_cs.Color(cr, cg, cb, (byte)255) with { A = (byte)(255 * alpha) };
        // Tall goods are drawn tall, squat ones squat, as they look on the tables.
        float aspect = look.Size.Y / MathF.Max(look.Size.X, 0.01f);
        float h = r.Height * 0.9f, w = MathF.Min(r.Width * 0.8f, h / MathF.Max(aspect, 0.5f));
        var body = new Rectangle(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f) + (look.Capped ? h * 0.12f : 0f), w,
            look.Capped ? h * 0.88f : h);
        ScreenCurves.Plate(body, look.Shape == Shape.Box ? 0.15f : 0.45f, colour);
        if (look.Capped) Raylib.DrawRectangleRec(new Rectangle(body.X + (w * 0.25f), r.Y + ((r.Height - h) * 0.5f), w * 0.5f, h * 0.12f), Faded(_ink, alpha));
    }

    private static void DrawTick(Rectangle r, float unit, float alpha)
    {
        Raylib.DrawRectangleRec(r, new Raylib_cs.Color(255, 255, 255, (int)(150 * alpha)));
        var a = new Vector2(r.X + (r.Width * 0.2f), r.Y + (r.Height * 0.55f));
        var b = new Vector2(r.X + (r.Width * 0.42f), r.Y + (r.Height * 0.78f));
        var c = new Vector2(r.X + (r.Width * 0.82f), r.Y + (r.Height * 0.25f));
        Raylib.DrawLineEx(a, b, 5f * unit, Faded(_tick, alpha));
        Raylib.DrawLineEx(b, c, 5f * unit, Faded(_tick, alpha));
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

    /// <summary>A word on a dark tag centred at <paramref name="centre"/> (or standing on it, <paramref name="above"/>), into the layout.</summary>
    private void AddTag(ReadOnlySpan<char> text, Vector2 centre, int size, Raylib_cs.Color back, Raylib_cs.Color ink, bool above, int priority, float depth)
    {
        // Readable at any UI scale or window size.
        size = Math.Max(size, MinTextPixels);
        if (!Utf8.TryWrite(new Span<byte>(_buffer, BufferSize - 1), $"{text}", out int n)) return;
        _buffer[n] = 0;
        int w = (int)MathF.Ceiling(TextFont.Measure((sbyte*)_buffer, size));
        int padX = size / 2, padY = size / 4;
        float top = above ? centre.Y - size - (2 * padY) : centre.Y - (size * 0.5f) - padY;
        var box = new Rectangle(centre.X - (w * 0.5f) - padX, top, w + (2 * padX), size + (2 * padY));
        // The words stay in one buffer for the frame: the tag keeps where its bytes begin.
        if (_textUsed + n + 1 > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textUsed + n + 1));
        new ReadOnlySpan<byte>(_buffer, n + 1).CopyTo(_text.AsSpan(_textUsed));
        _tags.Add(new TagEntry(_textUsed, box, size, padX, padY, back, ink, _layout!.Add(box, priority, depth)));
        _textUsed += n + 1;
    }

    private void DrawTag(in TagEntry tag, Vector2 shift, float alpha)
    {
        var box = new Rectangle(tag.Box.X + shift.X, tag.Box.Y + shift.Y, tag.Box.Width, tag.Box.Height);
        ScreenCurves.Plate(box, 0.4f, Faded(tag.Back, alpha));
        fixed (byte* text = &_text[tag.Text])
        {
            TextFont.Draw((sbyte*)text, new Vector2(box.X + tag.PadX, box.Y + tag.PadY), tag.Size, Faded(tag.Ink, alpha));
        }
    }

    private static Raylib_cs.Color Faded(Raylib_cs.Color c, float alpha) => alpha >= 1f ? c : c with { A = (byte)(c.A * alpha) };

    private readonly char[] _count = new char[24];

    /// <summary>"3/4", written into a buffer of its own: the load changes often while the player works.</summary>
    private ReadOnlySpan<char> CountText(int load, int size)
    {
        Span<char> into = _count;
        return into.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{load}/{size}", out int n) ? into[..n] : "";
    }

    /// <summary>The camera's projection for the frame, as the 3D view draws.</summary>
    private readonly struct View(in Camera3D camera, int width, int height)
    {
        private readonly ScreenProjector _projector = new(camera, width, height);
        private readonly Vector3 _position = camera.Position;
        private readonly Vector3 _forward = Vector3.Normalize(camera.Target - camera.Position);

        public bool OnScreen(Vector3 engine, out Vector2 screen, out float depth)
        {
            Vector3 at = World.Mirror(engine);
            screen = default;
            depth = Vector3.Dot(at - _position, _forward);
            if (depth < 0.2f) return false;
            screen = _projector.Project(at);
            return screen.X > -50 && screen.Y > -50 && screen.X < width + 50 && screen.Y < height + 50;
        }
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
            // A box for most pads; the trash can's area is a sphere round the bin, with its pad in front.
            Collider? trigger = obj.GetComponent<BoxCollider>() is { IsTrigger: true } b ? b
                : obj.GetComponent<SphereCollider>() is { IsTrigger: true } sphere ? sphere : null;
            if (trigger is null) continue;
            if (WordFor(obj) is not { } word) continue;
            ShapeVisual? mark = null;
            Transform t = obj.Transform;
            for (int k = 0; k < t.ChildCount && mark is null; k++)
            {
                if (t.GetChild(k).SceneObject.Name is "Pad" or "Rim") mark = t.GetChild(k).SceneObject.GetComponent<ShapeVisual>();
            }
            Vector2 size = mark is not null ? new Vector2(mark.Size.X, mark.Size.Z)
                : trigger is BoxCollider box ? new Vector2(box.Size.X, box.Size.Z) : new Vector2(1f, 1f);
            _pads.Add(new Pad(t, mark?.Transform ?? t, trigger, size, word, GaugeOf(obj)));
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

    private sealed class Pad(Transform area, Transform place, Collider trigger, Vector2 size, string word, EngineImage? gauge)
    {
        public Transform Area { get; } = area;

        /// <summary>Where the pad shows on the floor: its mark, else the area itself.</summary>
        public Transform Place { get; } = place;

        public Vector2 Size { get; } = size;

        public string Word { get; } = word;

        public float Fill() => gauge is { Enabled: true } g && g.SceneObject.ActiveInHierarchy ? g.FillAmount : 0f;

        public bool Holds(Vector3 p)
        {
            Vector3 c = Area.Position + trigger.Center;
            if (trigger is SphereCollider sphere) return new Vector2(p.X - c.X, p.Z - c.Z).LengthSquared() <= sphere.Radius * sphere.Radius;
            Vector3 half = ((BoxCollider)trigger).Size * 0.5f;
            return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Z;
        }
    }

    private readonly record struct TagEntry(int Text, Rectangle Box, int Size, int PadX, int PadY, Raylib_cs.Color Back, Raylib_cs.Color Ink, int Label);

    private readonly record struct Bubble(Order Order, List<StackType> Wanted, Rectangle Box, Vector2 Head, int Label);

    private sealed class Order
    {
        public SceneObject? Customer;
        public readonly List<StackType> Goods = new(3);
    }
}
