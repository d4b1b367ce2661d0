using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Varnex.Desktop;

/// <summary>
/// The program's icon, drawn in code on the CPU (raylib's image functions need no window): a teal tile with a
/// striped shop awning over a gold coin. The window wears it, and the packages carry it as a PNG.
/// </summary>
internal static class AppIcon
{
    public const int Size = 256;
    private const int Corner = 32;
    private const int AwningTop = 30, AwningDepth = 52, AwningLeft = 28, Stripes = 6;

    private static readonly Color _tile = new(38, 166, 154, 255);
    private static readonly Color _tileDark = new(0, 105, 92, 255);
    private static readonly Color _awningRed = new(229, 57, 53, 255);
    private static readonly Color _awningWhite = new(250, 248, 240, 255);
    private static readonly Color _coin = new(255, 210, 63, 255);
    private static readonly Color _coinRim = new(201, 138, 27, 255);
    private static readonly Color _ink = new(120, 72, 10, 255);

    /// <summary>A new image of the icon, <see cref="Size"/> pixels square; the caller unloads it.</summary>
    public static Image Draw()
    {
        Image image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        // The tile: a square with round corners, a darker floor along its foot.
        RoundedRectangle(ref image, 8, 8, Size - 16, Size - 16, Corner, _tile);
        RoundedRectangle(ref image, 8, 176, Size - 16, Size - 184, Corner, _tileDark);
        // Square at its top, where it meets the wall.
        Raylib.ImageDrawRectangle(ref image, 8, 176, Size - 16, Corner, _tileDark);

        // The awning: six stripes, each ending in a scallop.
        int stripe = (Size - (2 * AwningLeft)) / Stripes;
        for (int i = 0; i < Stripes; i++)
        {
            Color c = i % 2 == 0 ? _awningRed : _awningWhite;
            int x = AwningLeft + (i * stripe);
            Raylib.ImageDrawRectangle(ref image, x, AwningTop, stripe, AwningDepth, c);
            Raylib.ImageDrawCircle(ref image, x + (stripe / 2), AwningTop + AwningDepth, stripe / 2, c);
        }

        // The coin, with its rim and a V struck on it.
        var centre = new Vector2(Size * 0.5f, 158f);
        Raylib.ImageDrawCircle(ref image, (int)centre.X, (int)centre.Y, 62, _coinRim);
        Raylib.ImageDrawCircle(ref image, (int)centre.X, (int)centre.Y, 52, _coin);
        Raylib.ImageDrawLineEx(ref image, centre + new Vector2(-26f, -28f), centre + new Vector2(0f, 30f), 14, _ink);
        Raylib.ImageDrawLineEx(ref image, centre + new Vector2(26f, -28f), centre + new Vector2(0f, 30f), 14, _ink);
        return image;
    }

    /// <summary>Writes the icon as a PNG; false, with a message, when the file cannot be written.</summary>
    public static bool Write(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"Varnex: the icon is a PNG: '{path}' must end in .png.");
            return false;
        }
        string full = Path.GetFullPath(path);
        if (ScreenshotTarget.Problem(full) is { } problem)
        {
            Console.Error.WriteLine($"Varnex: cannot write the icon to {full}: {problem}.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image image = Draw();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            Console.Error.WriteLine($"Varnex: could not write the icon to {full}.");
            return false;
        }
        Console.WriteLine($"Varnex: icon written to {full}");
        return true;
    }

    private static void RoundedRectangle(ref Image image, int x, int y, int w, int h, int r, Color c)
    {
        Raylib.ImageDrawRectangle(ref image, x + r, y, w - (2 * r), h, c);
        Raylib.ImageDrawRectangle(ref image, x, y + r, w, h - (2 * r), c);
        Raylib.ImageDrawCircle(ref image, x + r, y + r, r, c);
        Raylib.ImageDrawCircle(ref image, x + w - r - 1, y + r, r, c);
        Raylib.ImageDrawCircle(ref image, x + r, y + h - r - 1, r, c);
        Raylib.ImageDrawCircle(ref image, x + w - r - 1, y + h - r - 1, r, c);
    }
}
