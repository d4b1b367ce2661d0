using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// Round things on the screen in as few pieces as still look round: given no segment count, raylib takes the fewest
/// whose edge stays within half a pixel of the true curve (a 30 px ring 18 pieces instead of 40, a plate's 6 px corner
/// 2 instead of 6). A software GL sets up every triangle on the drawing thread, however small.
/// </summary>
internal static class ScreenCurves
{
    private const int Fitted = 0;

    public static void Circle(Vector2 centre, float radius, Color colour) =>
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, Fitted, colour);

    /// <summary>A slice of a disc from <paramref name="from"/> to <paramref name="to"/> degrees, clockwise on the screen.</summary>
    public static void Sector(Vector2 centre, float radius, float from, float to, Color colour) =>
        Raylib.DrawCircleSector(centre, radius, from, to, Fitted, colour);

    public static void Ring(Vector2 centre, float inner, float outer, float from, float to, Color colour) =>
        Raylib.DrawRing(centre, inner, outer, from, to, Fitted, colour);

    /// <summary>A rectangle with round corners, <paramref name="roundness"/> of its shorter side across.</summary>
    public static void Plate(Rectangle r, float roundness, Color colour) =>
        Raylib.DrawRectangleRounded(r, roundness, Fitted, colour);
}
