using System.Numerics;
using System.Text;
using Raylib_cs;
using Varnex.Platform;
using EngineColor = Varnex.Platform.Color;
using EngineImage = Varnex.Platform.Image;
using Transform = Varnex.Platform.Transform;

namespace Varnex.Desktop;

/// <summary>
/// Draws the scene's UI data over the 3D view. Screen canvases are laid out in pixels over the window; world
/// canvases are projected to the screen at their object and sized by distance (a gauge over a zone shrinks as
/// the camera pulls back). Inside a canvas each element hangs from its parent element's rectangle (the canvas's,
/// for the top ones): <see cref="UiElement.Anchor"/> (0,0) is the top left, <see cref="UiElement.Position"/> is in
/// UI units with +Y down, and the objects' local scales below the canvas scale what they hold (a punched counter).
/// Text is drawn with <see cref="TextFont"/> from UTF-8 copies made only when a label's text changes, so a steady
/// frame allocates nothing. Clickable buttons are remembered with their rectangles for the next frame's clicks.
/// The texts of world canvases take part in the frame's <see cref="LabelLayout"/> (they may be moved or faded), the
/// screen canvases' plates are its fixed obstacles.
/// </summary>
internal sealed unsafe class UiRenderer
{
    private const float BaseFontSize = 10f;
    private const float NearestDepth = 0.2f;
    private const float FullSizeScreenWidth = 800f;
    // A "ring" sprite is a band this share of its radius wide.
    private const float RingWidth = 0.28f;

    private static readonly Comparison<CanvasEntry> _drawOrder = CompareEntries;

    private readonly Stack<Transform> _find = new(256);
    private readonly Stack<Node> _walk = new(128);
    private readonly List<CanvasEntry> _canvases = new(64);
    private readonly List<(Button Button, Rectangle Rect)> _buttons = new(16);
    private readonly Dictionary<TextLabel, TextCache> _texts = new(64);
    private Scene? _scene;
    // The first canvas of the last collection not drawn yet.
    private int _next;

    private LabelLayout? _layout;
    // The smallest text a world canvas draws, in pixels: a label far from the camera still reads.
    private float _worldTextFloor;
    private float _textFloor;
    // What the canvas's texts are scaled by beyond its unit: the UI scale, for a canvas on a surface.
    private float _textScale = 1f;

    /// <summary>World texts are drawn at least this tall in a 720-row window (and in proportion in others).</summary>
    public const float WorldTextMin = 14f;
    // While measuring: the text box of the canvas walked, and the plates of a screen canvas.
    private Rectangle _bounds;
    private bool _hasBounds;

    /// <summary>When set, <see cref="Collect"/> writes here each text it measures and each screen plate, as the frame will draw them.</summary>
    internal List<SeenElement>? Seen { get; set; }

    /// <summary>An element as measured: its rectangle, and for a text the box of its letters and their size in pixels.</summary>
    internal readonly record struct SeenElement(UiElement Element, Rectangle Rect, Rectangle Box, float Size, bool World);

    /// <summary>
    /// Finds this frame's canvases and puts them into <paramref name="layout"/>: each world canvas that shows text as
    /// one label (the box round its texts), each screen canvas's plates and texts as fixed plates.
    /// </summary>
    public void Collect(Scene scene, in Camera3D camera, int width, int height, LabelLayout layout)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: its labels are new objects; forget the old ones so they can be collected.
            _texts.Clear();
            _scene = scene;
        }
        _layout = layout;
        _worldTextFloor = WorldTextMin * Math.Clamp(height / 720f, 0.6f, 2f);
        _buttons.Clear();
        _canvases.Clear();
        Collect(scene, camera, width, height);
        _canvases.Sort(_drawOrder);
        Font font = TextFont.Font;
        for (int i = 0; i < _canvases.Count; i++)
        {
            CanvasEntry entry = _canvases[i];
            _hasBounds = false;
            bool screen = entry.Canvas.Space == CanvasSpace.Screen;
            DrawCanvas(entry, font, screen ? Pass.Plates : Pass.Measure);
            // A canvas of rings and images only (a pad's gauge) stays where it is and blocks nothing; one written on
            // a board stays on it, and the labels round it keep clear.
            if (!screen && _hasBounds && entry.Canvas.OnSurface) layout.AddPlate(_bounds);
            else if (!screen && _hasBounds) _canvases[i] = entry with { Label = layout.Add(_bounds, WorldPriority, entry.Depth) };
        }
        _next = 0;
    }

    /// <summary>World canvases keep their place before pad words, yield to order bubbles and the player's own marks.</summary>
    public const int WorldPriority = 60;

    /// <summary>
    /// The canvases that hang in the world, farthest first, where the layout put their texts. The screen's canvases
    /// wait for <see cref="DrawScreen"/>, so that what a caller draws over the world in between stays under the plates.
    /// </summary>
    public void DrawWorld()
    {
        Font font = TextFont.Font;
        _next = 0;
        while (_next < _canvases.Count && _canvases[_next].Canvas.Space != CanvasSpace.Screen) DrawCanvas(_canvases[_next++], font, Pass.Draw);
    }

    /// <summary>The screen's canvases collected by the last <see cref="DrawWorld"/>, on top of everything drawn so far.</summary>
    public void DrawScreen()
    {
        Font font = TextFont.Font;
        while (_next < _canvases.Count) DrawCanvas(_canvases[_next++], font, Pass.Draw);
        _canvases.Clear();
        _next = 0;
    }

    /// <summary>Clicks the topmost clickable button drawn last frame under <paramref name="point"/>; false when none.</summary>
    public bool TryClick(Vector2 point)
    {
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            (Button button, Rectangle r) = _buttons[i];
            if (!button.IsClickable || point.X < r.X || point.Y < r.Y || point.X > r.X + r.Width || point.Y > r.Y + r.Height) continue;
            button.Click();
            return true;
        }
        return false;
    }

    private void Collect(Scene scene, in Camera3D camera, int width, int height)
    {
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        bool orthographic = camera.Projection == CameraProjection.Orthographic;
        // Pixels per world unit at depth 1 (perspective), or anywhere (orthographic: FovY is the view's height).
        float focal = orthographic ? height / camera.FovY : 0.5f * height / MathF.Tan(camera.FovY * MathX.Deg2Rad * 0.5f);
        var projector = new ScreenProjector(camera, width, height);
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _find.Push(roots[i].Transform);
        // World labels of a floor below the one the camera follows lie under its floor: they would show through it.
        float lowest = scene.Cameras.Live?.Follow is { } followed ? followed.Position.Y - PlayCues.BelowFloor : float.MinValue;
        int order = 0;
        while (_find.Count > 0)
        {
            Transform t = _find.Pop();
            SceneObject obj = t.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            for (int k = t.ChildCount - 1; k >= 0; k--) _find.Push(t.GetChild(k));
            Canvas? canvas = FirstCanvas(obj);
            if (canvas is null) continue;

            if (canvas.Space == CanvasSpace.Screen)
            {
                // One unit is a pixel at 100 % UI scale, except in a window narrower than the widest plate (the tutorial's
                // step) at that scale, whose screen canvas shrinks so that plates and texts stay on the screen.
                float screenUnit = ScreenUnit(width);
                _canvases.Add(new CanvasEntry(canvas, new Rectangle(0, 0, width, height), screenUnit, float.MaxValue, order++, -1));
                continue;
            }
            if (canvas.WorldPosition.Y < lowest) continue;
            Vector3 at = World.Mirror(canvas.WorldPosition);
            float depth = Vector3.Dot(at - camera.Position, forward);
            if (depth < NearestDepth) continue;
            Vector2 screen = projector.Project(at);
            float unit = canvas.WorldScale * focal / (orthographic ? 1f : depth) * (canvas.OnSurface ? 1f : UiScale.Factor);
            _canvases.Add(new CanvasEntry(canvas, new Rectangle(screen.X, screen.Y, 0, 0), unit, depth, order++, -1));
        }
    }

    /// <summary>Pixels per UI unit of a screen canvas in a window <paramref name="width"/> wide.</summary>
    public static float ScreenUnit(int width) => MathF.Min(UiScale.Factor, width / FullSizeScreenWidth);

    private static Canvas? FirstCanvas(SceneObject obj)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Canvas c && c.Enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>World canvases first, far to near; then screen canvases by sort order, then in scene order.</summary>
    private static int CompareEntries(CanvasEntry a, CanvasEntry b)
    {
        bool aScreen = a.Canvas.Space == CanvasSpace.Screen, bScreen = b.Canvas.Space == CanvasSpace.Screen;
        if (aScreen != bScreen) return aScreen ? 1 : -1;
        if (!aScreen)
        {
            int byDepth = b.Depth.CompareTo(a.Depth);
            if (byDepth != 0) return byDepth;
        }
        int bySort = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
        return bySort != 0 ? bySort : a.Order.CompareTo(b.Order);
    }

    private enum Pass
    {
        // The texts' box of a world canvas.
        Measure,
        // A screen canvas's plates, into the layout.
        Plates,
        Draw,
    }

    private void DrawCanvas(in CanvasEntry entry, Font font, Pass pass)
    {
        // Where the layout moved the canvas's texts, and how faint it left them.
        Vector2 shift = pass == Pass.Draw && entry.Label >= 0 && _layout is { } layout ? layout.Offset(entry.Label) : Vector2.Zero;
        float alpha = pass == Pass.Draw && entry.Label >= 0 && _layout is { } faded ? faded.Alpha(entry.Label) : 1f;
        Transform root = entry.Canvas.Transform;
        _textFloor = entry.Canvas.Space == CanvasSpace.Screen ? UiScale.SmallestText : _worldTextFloor;
        _textScale = entry.Canvas.OnSurface ? UiScale.Factor : 1f;
        _walk.Push(new Node(root, entry.Rect, Vector2.One));
        while (_walk.Count > 0)
        {
            Node node = _walk.Pop();
            Transform t = node.Transform;
            SceneObject obj = t.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            // A canvas below this one draws its own subtree.
            if (t != root && FirstCanvas(obj) is not null) continue;

            Vector3 local = t.LocalScale;
            Vector2 scale = t == root ? Vector2.One : node.Scale * new Vector2(local.X, local.Y);
            Rectangle rect = node.Parent;
            IReadOnlyList<Component> list = obj.Components;
            bool placed = false, hasImage = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not UiElement element || !element.Enabled || element.IsDestroyed) continue;
                if (!placed)
                {
                    rect = Place(element, node.Parent, node.Scale, scale, entry.Unit);
                    placed = true;
                }
                if (pass != Pass.Draw)
                {
                    Measure(element, rect, font, entry.Unit * scale.Y, pass);
                    continue;
                }
                switch (element)
                {
                    case EngineImage image:
                        hasImage = true;
                        DrawImage(image, rect);
                        break;
                    case TextLabel label:
                        DrawLabel(label, rect, font, entry.Unit * scale.Y, shift, alpha);
                        break;
                    case Button button:
                        if (!hasImage && !HasImage(list)) DrawButtonFace(button, rect);
                        if (button.IsClickable) _buttons.Add((button, rect));
                        break;
                }
            }

            for (int k = t.ChildCount - 1; k >= 0; k--) _walk.Push(new Node(t.GetChild(k), rect, scale));
        }
    }

    private static bool HasImage(IReadOnlyList<Component> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is EngineImage { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>The element's rectangle in pixels: its offset scaled by the parent's scale, its size by its own.</summary>
    private static Rectangle Place(UiElement element, Rectangle parent, Vector2 parentScale, Vector2 scale, float unit)
    {
        Vector2 anchor = new(parent.X + (element.Anchor.X * parent.Width), parent.Y + (element.Anchor.Y * parent.Height));
        Vector2 centre = anchor + (element.Position * parentScale * unit);
        Vector2 size = element.Size * scale * unit;
        size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        return new Rectangle(centre.X - (size.X * 0.5f), centre.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    private static void DrawImage(EngineImage image, Rectangle r)
    {
        Raylib_cs.Color colour = ToRaylib(image.Color);
        if (colour.A == 0 || r.Width < 0.5f || r.Height < 0.5f) return;
        float fill = image.FillAmount;
        string? sprite = image.Sprite;
        bool ring = sprite is not null && sprite.Contains("ring", StringComparison.OrdinalIgnoreCase);
        bool round = ring || (sprite is not null && sprite.Contains("circle", StringComparison.OrdinalIgnoreCase));
        bool star = sprite is not null && sprite.Contains("star", StringComparison.OrdinalIgnoreCase);
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        float radius = 0.5f * MathF.Min(r.Width, r.Height);

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (fill > 0f) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), colour);
                return;
            case FillMethod.Vertical:
                if (fill > 0f) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + (r.Height * (1f - fill)), r.Width, r.Height * fill), colour);
                return;
            case FillMethod.Radial360:
                // From twelve o'clock, clockwise; screen rows grow downwards, so larger angles turn clockwise.
                if (fill <= 0f) return;
                float end = -90f + (360f * MathF.Min(fill, 1f));
                if (ring) ScreenCurves.Ring(centre, radius * (1f - RingWidth), radius, -90f, end, colour);
                else if (fill >= 0.999f) ScreenCurves.Circle(centre, radius, colour);
                else ScreenCurves.Sector(centre, radius, -90f, end, colour);
                return;
        }
        if (star) DrawStar(centre, radius, colour);
        else if (ring) ScreenCurves.Ring(centre, radius * (1f - RingWidth), radius, 0f, 360f, colour);
        else if (round) ScreenCurves.Circle(centre, radius, colour);
        else Raylib.DrawRectangleRec(r, colour);
    }

    private static void DrawStar(Vector2 centre, float radius, Raylib_cs.Color colour)
    {
        float inner = radius * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            float a = (-90f + (i * 72f)) * MathX.Deg2Rad;
            float left = a - (36f * MathX.Deg2Rad), right = a + (36f * MathX.Deg2Rad);
            Vector2 tip = centre + (radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            Vector2 l = centre + (inner * new Vector2(MathF.Cos(left), MathF.Sin(left)));
            Vector2 rr = centre + (inner * new Vector2(MathF.Cos(right), MathF.Sin(right)));
            Triangle(tip, l, rr, colour);
            Triangle(centre, l, rr, colour);
        }
    }

    /// <summary>Raylib fills a triangle only when its corners run counter-clockwise on screen.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color colour)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, colour);
        else Raylib.DrawTriangle(a, b, c, colour);
    }

    private static void DrawButtonFace(Button button, Rectangle r)
    {
        var face = button.IsClickable ? new Raylib_cs.Color(250, 250, 250, 220) : new Raylib_cs.Color(160, 160, 160, 180);
        ScreenCurves.Plate(r, 0.3f, face);
    }

    /// <summary>Adds what an element covers on the screen to the canvas's box (measuring) or to the plates.</summary>
    private void Measure(UiElement element, Rectangle rect, Font font, float scale, Pass pass)
    {
        Rectangle box;
        switch (element)
        {
            case TextLabel label when LabelBox(label, rect, font, scale, out float size, out _, out box, out _):
                Seen?.Add(new SeenElement(label, rect, box, size, pass == Pass.Measure));
                break;
            // Images block as plates (the money counter's, a button's face); in the world only texts take part.
            case EngineImage image when pass == Pass.Plates && image.Color.A > 0.05f && image.FillMethod == FillMethod.None:
                box = rect;
                Seen?.Add(new SeenElement(image, rect, rect, 0f, false));
                break;
            case Button when pass == Pass.Plates:
                box = rect;
                break;
            default:
                return;
        }
        if (pass == Pass.Plates)
        {
            _layout?.AddPlate(box);
            return;
        }
        _bounds = _hasBounds ? Union(_bounds, box) : box;
        _hasBounds = true;
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>
    /// Where a label's text (and its backdrop) lies in <paramref name="r"/>, and the bytes to draw (a wrapped label's
    /// with its breaks); false when nothing is drawn.
    /// </summary>
    private bool LabelBox(TextLabel label, Rectangle r, Font font, float scale, out float size, out Vector2 at, out Rectangle box, out TextCache cache)
    {
        size = 0f;
        at = default;
        box = default;
        cache = null!;
        if (label.TextSpan.Length == 0 || label.Color.A <= 0f) return false;
        size = label.FontSize * scale * _textScale;
        if (size < 1f) return false;
        size = MathF.Max(size, _textFloor);
        cache = CacheFor(label, font);
        if (label.WrapToFit) cache = Wrapped(cache, r, ref size);
        // A long amount (a balance in the millions) stays inside its plate.
        else if (label.ShrinkToFit && cache.BaseWidth > 0f) size = MathF.Min(size, r.Width * BaseFontSize / cache.BaseWidth);
        float width = cache.BaseWidth * size / BaseFontSize;
        float height = cache.Lines * size;
        at = new Vector2(r.X + ((r.Width - width) * 0.5f), r.Y + ((r.Height - height) * 0.5f));
        float pad = label.Backdrop.A > 0f ? size * 0.3f : 0f;
        box = new Rectangle(at.X - pad, at.Y - (pad * 0.5f), width + (2f * pad), height + pad);
        return true;
    }

    private void DrawLabel(TextLabel label, Rectangle r, Font font, float scale, Vector2 shift, float alpha)
    {
        if (!LabelBox(label, r, font, scale, out float size, out Vector2 at, out Rectangle box, out TextCache cache)) return;
        Raylib_cs.Color colour = Faded(ToRaylib(label.Color), alpha);
        at += shift;
        Raylib_cs.Color backdrop = Faded(ToRaylib(label.Backdrop), alpha);
        if (backdrop.A > 0) ScreenCurves.Plate(new Rectangle(box.X + shift.X, box.Y + shift.Y, box.Width, box.Height), 0.3f, backdrop);
        fixed (byte* bytes = cache.Bytes)
        {
            if (!label.WrapToFit || cache.Lines == 1)
            {
                TextFont.Draw((sbyte*)bytes, at, size, colour);
                return;
            }
            // A wrapped text is a block of centred lines, each drawn on its own.
            float width = cache.BaseWidth * size / BaseFontSize;
            int start = 0;
            for (int line = 0; line < cache.Lines; line++)
            {
                int end = Array.IndexOf(cache.Bytes, (byte)'\n', start);
                if (end < 0 || end > cache.Length) end = cache.Length;
                byte kept = bytes[end];
                bytes[end] = 0;
                float w = TextFont.Measure((sbyte*)(bytes + start), size);
                TextFont.Draw((sbyte*)(bytes + start), new Vector2(at.X + ((width - w) * 0.5f), at.Y + (line * size)), size, colour);
                bytes[end] = kept;
                start = end + 1;
            }
        }
    }

    /// <summary>
    /// The label's text broken at spaces into lines no wider than <paramref name="r"/>, at <paramref name="size"/> or
    /// smaller (down to the text floor) until the lines stand within its height. Made again only when the text or
    /// the room in letters changes.
    /// </summary>
    private TextCache Wrapped(TextCache text, Rectangle r, ref float size)
    {
        TextCache wrapped = text.Wrapped ??= new TextCache();
        float floor = MathF.Max(_textFloor, 1f);
        float start = size;
        float s = start;
        for (int tries = 0; tries < 24; tries++)
        {
            float room = r.Width * BaseFontSize / s;
            if (wrapped.Version != text.Version || MathF.Abs(wrapped.Room - room) > 0.5f) Wrap(text, wrapped, room);
            bool fits = wrapped.Lines * s <= r.Height + 0.5f && wrapped.BaseWidth <= room + 0.5f;
            if (fits || s <= floor) break;
            s = MathF.Max(floor, s * 0.92f);
        }
        size = s;
        return wrapped;
    }

    /// <summary>Greedy breaks at spaces: each line takes words while it stays within <paramref name="room"/> (width at the base size).</summary>
    private static void Wrap(TextCache text, TextCache into, float room)
    {
        into.Version = text.Version;
        into.Room = room;
        int length = text.Length;
        if (into.Bytes.Length < length + 1) into.Bytes = new byte[Math.Max(length + 1, into.Bytes.Length * 2)];
        Array.Copy(text.Bytes, into.Bytes, length + 1);
        into.Length = length;
        ReadOnlySpan<byte> bytes = into.Bytes.AsSpan(0, length);
        int lineStart = 0, lastSpace = -1;
        for (int i = 0; i <= length; i++)
        {
            bool end = i == length || bytes[i] == (byte)' ' || bytes[i] == (byte)'\n';
            if (!end) continue;
            // The line up to this word is too wide: break at the space before the word.
            if (lastSpace > lineStart && TextFont.Measure(bytes[lineStart..i], BaseFontSize) > room)
            {
                into.Bytes[lastSpace] = (byte)'\n';
                lineStart = lastSpace + 1;
            }
            if (i < length && bytes[i] == (byte)'\n') lineStart = i + 1;
            lastSpace = i < length && bytes[i] == (byte)' ' ? i : -1;
        }
        int lines = 1;
        foreach (byte b in bytes)
        {
            if (b == (byte)'\n') lines++;
        }
        into.Lines = lines;
        fixed (byte* p = into.Bytes)
        {
            into.BaseWidth = TextFont.Measure((sbyte*)p, BaseFontSize);
        }
    }

    private static Raylib_cs.Color Faded(Raylib_cs.Color c, float alpha) => alpha >= 1f ? c : c with { A = (byte)(c.A * alpha) };

    private TextCache CacheFor(TextLabel label, Font font)
    {
        if (!_texts.TryGetValue(label, out TextCache? cache))
        {
            cache = new TextCache();
            _texts.Add(label, cache);
        }
        // The label's text and prefix are as they were when the bytes were made: the copy stands.
        if (cache.Version == label.Version && ReferenceEquals(cache.Prefix, label.AmountPrefix)) return cache;

        cache.Version = label.Version;
        cache.Prefix = label.AmountPrefix;
        // Read as characters, so a label set from a counter never needs a string to be drawn.
        ReadOnlySpan<char> text = label.TextSpan;
        ReadOnlySpan<char> prefix = text.Length > 0 && char.IsAsciiDigit(text[0]) ? label.AmountPrefix : string.Empty;
        int head = Encoding.UTF8.GetByteCount(prefix);
        int length = head + Encoding.UTF8.GetByteCount(text);
        if (cache.Bytes.Length < length + 1) cache.Bytes = new byte[Math.Max(length + 1, cache.Bytes.Length * 2)];
        Encoding.UTF8.GetBytes(prefix, cache.Bytes);
        Encoding.UTF8.GetBytes(text, cache.Bytes.AsSpan(head));
        cache.Bytes[length] = 0;
        cache.Length = length;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n') lines++;
        }
        cache.Lines = lines;
        fixed (byte* bytes = cache.Bytes)
        {
            cache.BaseWidth = TextFont.Measure((sbyte*)bytes, BaseFontSize);
        }
        return cache;
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private readonly record struct Node(Transform Transform, Rectangle Parent, Vector2 Scale);

    /// <summary>A canvas to draw; <paramref name="Label"/> is its index in the layout, -1 when it takes no part.</summary>
    private readonly record struct CanvasEntry(Canvas Canvas, Rectangle Rect, float Unit, float Depth, int Order, int Label);

    private sealed class TextCache
    {
        public int Version = -1;
        public string? Prefix;
        public byte[] Bytes = new byte[32];
        public float BaseWidth;
        public int Lines = 1;
        public int Length;
        // A wrapping label's text with its breaks, and the room in letters (width at the base size) it was broken for.
        public TextCache? Wrapped;
        public float Room;
    }
}
