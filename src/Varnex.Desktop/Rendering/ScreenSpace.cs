using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// The window's projection without the window library: where a point of the engine's world lands on the screen,
/// as the window's camera puts it, and the screen rectangle a box of the world covers.
/// </summary>
internal static class ScreenSpace
{
    /// <summary>Screen pixel of an engine point; <paramref name="inFront"/> is false for a point behind the camera.</summary>
    public static Vector2 Project(Vector3 engine, in Camera3D camera, int width, int height, out bool inFront)
    {
        Vector3 at = World.Mirror(engine);
        inFront = Vector3.Dot(at - camera.Position, camera.Target - camera.Position) > 1e-4f;
        return new ScreenProjector(camera, width, height).Project(at);
    }

    /// <summary>The screen rectangle around the corners of the engine box from <paramref name="min"/> to <paramref name="max"/>; empty when it is behind the camera.</summary>
    public static Rectangle Box(Vector3 min, Vector3 max, in Camera3D camera, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector2 p = Project(corner, camera, width, height, out bool inFront);
            if (!inFront) return default;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Overlap(Rectangle a, Rectangle b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 &&
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
