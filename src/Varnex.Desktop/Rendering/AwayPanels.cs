using System.Numerics;
using Raylib_cs;
using Varnex.Game;

namespace Varnex.Desktop;

/// <summary>
/// The two panels of time away, over the shop: "Catching up" with its progress bar while the time away runs, and
/// "Welcome back" with what the shop did meanwhile, until a click or a key. They show for seconds at a time, so their
/// text is plain strings.
/// </summary>
internal static class AwayPanels
{
    private static readonly Raylib_cs.Color _shade = new(10, 14, 22, 150);
    private static readonly Raylib_cs.Color _panel = new(24, 30, 42, 235);
    private static readonly Raylib_cs.Color _edge = new(255, 210, 63, 255);
    private static readonly Raylib_cs.Color _text = new(236, 240, 246, 255);
    private static readonly Raylib_cs.Color _dim = new(160, 170, 186, 255);
    private static readonly Raylib_cs.Color _barBack = new(60, 68, 84, 255);
    private static readonly Raylib_cs.Color _barFill = new(255, 210, 63, 255);
    private static readonly Raylib_cs.Color _hint = new(140, 220, 160, 255);

    public static void DrawCatchingUp(AwayCatchUp catchUp, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, _shade);
        // At unit 1 a box 520 by 170 px; its smallest line is 16 px.
        float u = UiScale.PanelUnit(width, height, 16f, MathF.Min((width - 40f) / 520f, (height - 20f) / 170f));
        int w = (int)(520 * u), h = (int)(170 * u);
        int x = (width - w) / 2, y = (height - h) / 2;
        Box(x, y, w, h, u);
        Centred("Catching up", x, w, y + (int)(22 * u), 34 * u, _text);
        int barX = x + (int)(30 * u), barW = w - (int)(60 * u), barY = y + (int)(78 * u), barH = (int)(22 * u);
        Raylib.DrawRectangle(barX, barY, barW, barH, _barBack);
        Raylib.DrawRectangle(barX, barY, (int)(barW * Math.Clamp(catchUp.Progress, 0f, 1f)), barH, _barFill);
        Centred(catchUp.ProgressText, x, w, y + (int)(112 * u), 22 * u, _text);
        Centred("Esc skips the rest", x, w, y + (int)(140 * u), 16 * u, _dim);
    }

    public static void DrawWelcome(AwayReport report, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, _shade);
        IReadOnlyList<string> lines = report.Lines();
        // At unit 1: 640 px wide, or wider for a long line, and this tall; its smallest line is 16 px.
        float wide = 640f;
        foreach (string line in lines) wide = MathF.Max(wide, Measure(line, 20f) + 40f);
        float tall = 96 + (lines.Count * 30) + 36;
        float u = UiScale.PanelUnit(width, height, 16f, MathF.Min((width - 40f) / wide, (height - 20f) / tall));
        int w = (int)(wide * u), h = (int)(tall * u);
        int x = (width - w) / 2, y = Math.Max(10, (height - h) / 2);
        Box(x, y, w, h, u);
        Centred(AwayReport.Title, x, w, y + (int)(22 * u), 36 * u, _text);
        float row = y + (80 * u);
        foreach (string line in lines)
        {
            Centred(line, x, w, (int)row, 20 * u, line == AwayReport.NoBotHint ? _hint : _text);
            row += 30 * u;
        }
        Centred(AwayReport.CloseHint, x, w, (int)(row + (10 * u)), 16 * u, _dim);
    }

    private static void Box(int x, int y, int w, int h, float u)
    {
        Raylib.DrawRectangle(x, y, w, h, _panel);
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), MathF.Max(2f, 3f * u), _edge);
    }

    private static float Measure(string text, float size) => Raylib.MeasureTextEx(TextFont.Font, text, size, TextFont.Spacing(size)).X;

    private static void Centred(string text, int x, int w, int y, float size, Raylib_cs.Color colour)
    {
        float tw = Measure(text, size);
        Raylib.DrawTextEx(TextFont.Font, text, new Vector2(MathF.Round(x + ((w - tw) * 0.5f)), y), size, TextFont.Spacing(size), colour);
    }
}
