using System.Globalization;
using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>The shop's figures as a table over the game (Tab shows and hides it). Written into a stack buffer: no allocation.</summary>
internal static unsafe class FiguresPanel
{
    private static readonly Raylib_cs.Color _panel = new(245, 242, 236, 240);
    private static readonly Raylib_cs.Color _ink = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _soft = new(84, 92, 108, 255);
    private static readonly Raylib_cs.Color _rule = new(200, 194, 182, 255);

    // The window's thread only: one line at a time is put together here.
    private static readonly char[] _chars = new char[160];

    public static void Draw(ShopFigures figures, int width, int height)
    {
        if (figures.Areas.Count == 0) return;
        // At unit 1: 18 px figures, the note under the title at 0.72 of it, a panel 720 px wide and this tall.
        float tall = 18f * (4.6f + ((figures.Areas.Count + 1) * 1.6f) + 1.8f);
        float unit = UiScale.PanelUnit(width, height, 18f * 0.72f, MathF.Min((width - 20f) / 720f, (height - 20f) / tall));
        float size = 18f * unit, line = size * 1.6f;
        float panelWidth = 720f * unit;
        float panelHeight = tall * unit;
        var panel = new Rectangle((width - panelWidth) * 0.5f, MathF.Max(10f, (height - panelHeight) * 0.42f), panelWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.05f, 8, _panel);
        float middle = panel.X + (panel.Width * 0.5f);
        Text("The shop's figures", new Vector2(middle, panel.Y + (size * 0.7f)), size * 1.3f, _ink, 0.5f);
        Text("income over the last 5 game minutes; money and customers since the game started",
            new Vector2(middle, panel.Y + (size * 2.3f)), size * 0.72f, _soft, 0.5f);

        // Columns: the area's name on the left, the figures right-aligned.
        float left = panel.X + (size * 1.2f);
        float perMinute = panel.X + (panel.Width * 0.56f), earned = panel.X + (panel.Width * 0.76f), served = panel.X + panel.Width - (size * 1.2f);
        float y = panel.Y + (size * 4f);
        Text("Income / min", new Vector2(perMinute, y), size * 0.85f, _soft, 1f);
        Text("Earned", new Vector2(earned, y), size * 0.85f, _soft, 1f);
        Text("Customers", new Vector2(served, y), size * 0.85f, _soft, 1f);
        y += line;
        Raylib.DrawRectangleRec(new Rectangle(left, y - (size * 0.35f), panel.Width - (size * 2.4f), MathF.Max(1f, unit)), _rule);
        Span<char> into = _chars;
        CultureInfo c = CultureInfo.InvariantCulture;
        foreach (ShopFigures.Area area in figures.Areas)
        {
            Text(area.Name, new Vector2(left, y), size, _ink, 0f);
            Text(Money(figures.PerMinute(area), into), new Vector2(perMinute, y), size, _ink, 1f);
            Text(Money(area.Earned, into), new Vector2(earned, y), size, _ink, 1f);
            if (!area.HasCustomers) Text("–", new Vector2(served, y), size, _soft, 1f);
            else if (into.TryWrite(c, $"{area.Served}", out int n)) Text(into[..n], new Vector2(served, y), size, _ink, 1f);
            y += line;
        }
        int played = (int)figures.Played;
        if (into.TryWrite(c, $"Time played: {played / 3600}:{played / 60 % 60:00}:{played % 60:00}", out int m))
            Text(into[..m], new Vector2(left, y + (size * 0.4f)), size, _ink, 0f);
        Text("Tab hides this", new Vector2(served, y + (size * 0.5f)), size * 0.75f, _soft, 1f);
    }

    /// <summary>"999$", "1.25K$", "3.4M$", as the money counter writes amounts.</summary>
    internal static ReadOnlySpan<char> Money(double value, Span<char> into)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        bool fits = value < 1000 ? into.TryWrite(c, $"{Math.Round(value):0}$", out int n)
            : value < 1_000_000 ? into.TryWrite(c, $"{value / 1000:0.##}K$", out n)
            : into.TryWrite(c, $"{value / 1_000_000:0.##}M$", out n);
        return fits ? into[..n] : "";
    }

    /// <summary>Draws at <paramref name="at"/>: <paramref name="align"/> 0 puts the left edge there, 0.5 the centre, 1 the right edge.</summary>
    private static void Text(ReadOnlySpan<char> text, Vector2 at, float size, Raylib_cs.Color colour, float align)
    {
        byte* buffer = stackalloc byte[512];
        if (!Utf8.TryWrite(new Span<byte>(buffer, 511), $"{text}", out int n)) return;
        buffer[n] = 0;
        if (align > 0f) at.X -= TextFont.Measure((sbyte*)buffer, size) * align;
        TextFont.Draw((sbyte*)buffer, at, size, colour);
    }
}
