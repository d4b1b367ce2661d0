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
        int w = Math.Min(520, width - 40), h = 170;
        int x = (width - w) / 2, y = (height - h) / 2;
        Box(x, y, w, h);
        Centred("Catching up", x, w, y + 22, 34, _text);
        int barX = x + 30, barW = w - 60, barY = y + 78;
        Raylib.DrawRectangle(barX, barY, barW, 22, _barBack);
        Raylib.DrawRectangle(barX, barY, (int)(barW * Math.Clamp(catchUp.Progress, 0f, 1f)), 22, _barFill);
        Centred(catchUp.ProgressText, x, w, y + 112, 22, _text);
        Centred("Esc skips the rest", x, w, y + 140, 16, _dim);
    }

    public static void DrawWelcome(AwayReport report, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, _shade);
        IReadOnlyList<string> lines = report.Lines();
        int w = Math.Min(640, width - 40);
        int h = 96 + (lines.Count * 30) + 36;
        int x = (width - w) / 2, y = Math.Max(10, (height - h) / 2);
        Box(x, y, w, h);
        Centred(AwayReport.Title, x, w, y + 22, 36, _text);
        int row = y + 80;
        foreach (string line in lines)
        {
            Centred(line, x, w, row, 20, line == AwayReport.NoBotHint ? _hint : _text);
            row += 30;
        }
        Centred(AwayReport.CloseHint, x, w, row + 10, 16, _dim);
    }

    private static void Box(int x, int y, int w, int h)
    {
        Raylib.DrawRectangle(x, y, w, h, _panel);
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), 3, _edge);
    }

    private static void Centred(string text, int x, int w, int y, int size, Raylib_cs.Color colour)
    {
        float tw = Raylib.MeasureTextEx(TextFont.Font, text, size, TextFont.Spacing(size)).X;
        Raylib.DrawTextEx(TextFont.Font, text, new Vector2(MathF.Round(x + ((w - tw) * 0.5f)), y), size, TextFont.Spacing(size), colour);
    }
}
