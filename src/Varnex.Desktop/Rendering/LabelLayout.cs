using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// Lays out the labels that hang in the world, each frame, so that none covers another or a screen plate: the more
/// important label keeps its place, a less important one slides a little (up first, then down or sideways) to the
/// nearest free spot, and one with no free spot near its anchor fades. Screen plates (the money counter, the floor
/// buttons, the tutorial's line) never move. No allocation once the lists have grown.
/// </summary>
internal sealed class LabelLayout
{
    /// <summary>How faint a label with no free spot is drawn.</summary>
    public const float FadedAlpha = 0.22f;

    // Room kept between two labels, in pixels.
    private const float Gap = 2f;

    // Tried in this order: the label's own place, then up, then down, then sideways, a little farther each round.
    private static readonly Vector2[] _directions =
    [
        new(0f, -1f), new(0f, 1f), new(-1f, 0f), new(1f, 0f), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    private readonly List<Rectangle> _plates = new(32);
    private readonly List<Item> _items = new(128);
    private readonly List<int> _order = new(128);
    private readonly List<Rectangle> _placed = new(128);
    private readonly Comparison<int> _byPriority;

    public LabelLayout() => _byPriority = ComparePriority;

    public IReadOnlyList<Rectangle> Plates => _plates;

    public int Count => _items.Count;

    public void Clear()
    {
        _plates.Clear();
        _items.Clear();
    }

    /// <summary>A screen plate: fixed, and no label may lie over it.</summary>
    public void AddPlate(Rectangle plate)
    {
        if (plate.Width >= 1f && plate.Height >= 1f) _plates.Add(plate);
    }

    /// <summary>A world label's box on the screen; higher <paramref name="priority"/> keeps its place. Returns its index.</summary>
    public int Add(Rectangle box, int priority, float depth)
    {
        _items.Add(new Item(box, priority, depth, Vector2.Zero, false));
        return _items.Count - 1;
    }

    /// <summary>The box where label <paramref name="index"/> ended up.</summary>
    public Rectangle Placed(int index)
    {
        Item item = _items[index];
        return Shifted(item.Box, item.Offset);
    }

    /// <summary>How far label <paramref name="index"/> was moved from its anchor.</summary>
    public Vector2 Offset(int index) => _items[index].Offset;

    /// <summary>The label's opacity: 1, or <see cref="FadedAlpha"/> when it found no free spot.</summary>
    public float Alpha(int index) => _items[index].Faded ? FadedAlpha : 1f;

    public bool IsFaded(int index) => _items[index].Faded;

    /// <summary>The box label <paramref name="index"/> was given, before the layout.</summary>
    public Rectangle Anchored(int index) => _items[index].Box;

    public void Solve()
    {
        _order.Clear();
        for (int i = 0; i < _items.Count; i++) _order.Add(i);
        _order.Sort(_byPriority);
        _placed.Clear();
        foreach (int i in _order)
        {
            Item item = _items[i];
            if (FindSpot(item.Box, out Vector2 offset))
            {
                _items[i] = item with { Offset = offset, Faded = false };
                _placed.Add(Shifted(item.Box, offset));
            }
            else _items[i] = item with { Offset = Vector2.Zero, Faded = true };
        }
    }

    /// <summary>The nearest free offset: the box's own place, else rings of tries up to about its height away.</summary>
    private bool FindSpot(Rectangle box, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (IsFree(box)) return true;
        float stepY = MathF.Max(4f, box.Height * 0.34f), stepX = MathF.Max(6f, MathF.Min(box.Width, box.Height * 3f) * 0.2f);
        for (int ring = 1; ring <= 4; ring++)
        {
            foreach (Vector2 d in _directions)
            {
                var candidate = new Vector2(d.X * stepX * ring, d.Y * stepY * ring);
                if (!IsFree(Shifted(box, candidate))) continue;
                offset = candidate;
                return true;
            }
        }
        return false;
    }

    private bool IsFree(Rectangle box)
    {
        for (int i = 0; i < _plates.Count; i++)
        {
            if (Overlap(box, _plates[i], Gap)) return false;
        }
        for (int i = 0; i < _placed.Count; i++)
        {
            if (Overlap(box, _placed[i], Gap)) return false;
        }
        return true;
    }

    /// <summary>The pairs of labels drawn in full that overlap each other, and the labels drawn in full over a plate.</summary>
    public int CountOverlaps(bool laidOut)
    {
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (laidOut && _items[i].Faded) continue;
            Rectangle a = laidOut ? Placed(i) : _items[i].Box;
            for (int p = 0; p < _plates.Count; p++)
            {
                if (Overlap(a, _plates[p], 0f)) n++;
            }
            for (int j = i + 1; j < _items.Count; j++)
            {
                if (laidOut && _items[j].Faded) continue;
                if (Overlap(a, laidOut ? Placed(j) : _items[j].Box, 0f)) n++;
            }
        }
        return n;
    }

    public static bool Overlap(Rectangle a, Rectangle b, float gap) =>
        a.X < b.X + b.Width + gap && b.X < a.X + a.Width + gap && a.Y < b.Y + b.Height + gap && b.Y < a.Y + a.Height + gap;

    private static Rectangle Shifted(Rectangle r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>Higher priority first; then the nearer label, which is drawn larger and over the farther.</summary>
    private int ComparePriority(int a, int b)
    {
        Item x = _items[a], y = _items[b];
        int byPriority = y.Priority.CompareTo(x.Priority);
        if (byPriority != 0) return byPriority;
        int byDepth = x.Depth.CompareTo(y.Depth);
        return byDepth != 0 ? byDepth : a.CompareTo(b);
    }

    private readonly record struct Item(Rectangle Box, int Priority, float Depth, Vector2 Offset, bool Faded);
}
