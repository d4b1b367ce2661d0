using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;
using Varnex.Game;

namespace Varnex.Desktop;

/// <summary>
/// The help page (F1, or Help in the pause menu): the controls, and what each word on the floor's pads and each
/// upgrade station means. The pad words are the ones the window writes on the pads.
/// </summary>
internal static unsafe class HelpPage
{
    private static readonly Raylib_cs.Color _panel = new(245, 242, 236, 250);
    private static readonly Raylib_cs.Color _ink = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _soft = new(84, 92, 108, 255);
    private static readonly Raylib_cs.Color _tagBack = new(30, 36, 48, 230);
    private static readonly Raylib_cs.Color _chosen = new(255, 214, 64, 255);

    /// <summary>Keys and what they do, in the order a newcomer needs them.</summary>
    internal static readonly (string Key, string Does)[] Controls =
    [
        ("Drag, WASD, arrows", "walk (the keys can be changed in Controls)"),
        ("Stand on a pad", "its ring fills, then the pad acts"),
        ("Floor buttons", "ride the elevator to an open floor"),
        ("Esc", "pause menu"),
        ("F1", "this help"),
        ("Tab", "the shop's figures"),
        ("F11", "full screen"),
    ];

    /// <summary>The words written on the pads and over the stations, with what standing there does.</summary>
    internal static readonly (string Word, string Means)[] PadWords =
    [
        ("TAKE", "take goods (or empty cups) from a machine"),
        ("EMPTIES IN", "a loader takes your empty containers"),
        ("TAKE FULL", "take the loader's filled goods"),
        ("STOCK", "put goods on the table for the customers"),
        ("COINS", "collect the coins the customers paid"),
        ("BUY", "pay for what stands beside it, bit by bit"),
        ("TRASH", "empties your whole cart after 2 s"),
        ("BOT", "buy a helper bot that runs the loop for you"),
        ("ELEVATOR", "ride to another floor"),
        ("FREE / SHOW", "a free sample, a show stand"),
    ];

    /// <summary>The upgrade stations by the names over them.</summary>
    internal static readonly (string Name, string Does)[] Stations =
    [
        (ShopPrefabs.CartCapacityTitle, "carry one more good"),
        (ShopPrefabs.WalkingSpeedTitle, "walk faster"),
        (ShopPrefabs.ProductionTitle, "the floor's machines work faster"),
        (ShopPrefabs.BotCartTitle, "the bots carry more"),
        (ShopPrefabs.BotSpeedTitle, "the bots walk faster"),
    ];

    /// <summary>Draws the page over the whole window; returns the rectangle of its Back button.</summary>
    public static Rectangle Draw(int width, int height)
    {
        int rows = Math.Max(Controls.Length + Stations.Length + 2, PadWords.Length);
        // At unit 1: 17 px text, the pad words' tags at 0.85 of it, a panel 1180 px wide and this tall.
        float tall = 17f * (5.5f + (rows * 1.45f) + 3.2f);
        float unit = UiScale.PanelUnit(width, height, 17f * 0.85f, MathF.Min((width - 20f) / 1180f, (height - 20f) / tall));
        float size = 17f * unit, line = size * 1.45f;
        float panelWidth = 1180f * unit;
        float panelHeight = tall * unit;
        var panel = new Rectangle((width - panelWidth) * 0.5f, (height - panelHeight) * 0.5f, panelWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.04f, 8, _panel);
        Text("Help", new Vector2(panel.X + (panel.Width * 0.5f), panel.Y + (size * 0.6f)), size * 1.6f, _ink, centred: true);

        float top = panel.Y + (size * 3f);
        float left = panel.X + (size * 1.2f), half = panel.Width * 0.5f;
        float y = top;
        Text("Controls", new Vector2(left, y), size * 1.1f, _ink);
        y += line * 1.2f;
        foreach ((string key, string does) in Controls)
        {
            Text(key, new Vector2(left, y), size, _ink);
            Text(does, new Vector2(left + (size * 10.5f), y), size, _soft);
            y += line;
        }
        y += line * 0.5f;
        Text("Upgrade stations", new Vector2(left, y), size * 1.1f, _ink);
        y += line * 1.2f;
        foreach ((string name, string does) in Stations)
        {
            Text(name, new Vector2(left, y), size, _ink);
            Text(does, new Vector2(left + (size * 10.5f), y), size, _soft);
            y += line;
        }

        float right = panel.X + half + (size * 0.6f);
        y = top;
        Text("Words on the floor", new Vector2(right, y), size * 1.1f, _ink);
        y += line * 1.2f;
        foreach ((string word, string means) in PadWords)
        {
            // Each word as the pads show it: white on a dark tag.
            float w = Measure(word, size * 0.85f);
            var tag = new Rectangle(right, y - (size * 0.1f), w + (size * 0.9f), size * 1.2f);
            Raylib.DrawRectangleRounded(tag, 0.4f, 6, _tagBack);
            Text(word, new Vector2(tag.X + (size * 0.45f), y + (size * 0.05f)), size * 0.85f, Raylib_cs.Color.White);
            Text(means, new Vector2(right + (size * 8.2f), y), size, _soft);
            y += line;
        }

        var back = new Rectangle(panel.X + (panel.Width * 0.5f) - (size * 5f), panel.Y + panel.Height - (size * 2.6f), size * 10f, size * 2f);
        Raylib.DrawRectangleRounded(back, 0.3f, 6, _chosen);
        Text("Back", new Vector2(back.X + (back.Width * 0.5f), back.Y + (size * 0.45f)), size * 1.1f, _ink, centred: true);
        return back;
    }

    private static float Measure(string text, float size)
    {
        byte* buffer = stackalloc byte[256];
        if (!Utf8.TryWrite(new Span<byte>(buffer, 255), $"{text}", out int n)) return 0f;
        buffer[n] = 0;
        return TextFont.Measure((sbyte*)buffer, size);
    }

    private static void Text(string text, Vector2 at, float size, Raylib_cs.Color colour, bool centred = false)
    {
        byte* buffer = stackalloc byte[256];
        if (!Utf8.TryWrite(new Span<byte>(buffer, 255), $"{text}", out int n)) return;
        buffer[n] = 0;
        if (centred) at.X -= TextFont.Measure((sbyte*)buffer, size) * 0.5f;
        TextFont.Draw((sbyte*)buffer, at, size, colour);
    }
}
