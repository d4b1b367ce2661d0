using System.Numerics;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The tutorial's marks in the window, beside the guide arrow the scene draws itself: a ring pulsing on the floor at
/// the current step's place, and a pointer at the edge of the screen while that place is out of view. Read only.
/// </summary>
internal sealed class TutorialCues
{
    private const float EdgeMargin = 46f;
    private const float PointerLength = 34f;
    private const float PointerWidth = 20f;

    private static readonly Raylib_cs.Color _mark = new(255, 210, 63, 255);
    private static readonly Raylib_cs.Color _markFaint = new(255, 210, 63, 90);
    private static readonly Raylib_cs.Color _outline = new(30, 36, 48, 220);

    private Scene? _scene;
    private TutorialManager? _tutorial;

    public void Draw3D(Scene scene)
    {
        if (Target(scene) is not { } target) return;
        float pulse = 0.5f + (0.5f * MathF.Sin(scene.Time.UnscaledTime * 4f));
        Vector3 at = World.Mirror(target) + new Vector3(0f, 0.05f, 0f);
        Raylib.DrawCylinderWires(at, 0.9f + (0.25f * pulse), 0.9f + (0.25f * pulse), 0.02f, 32, _mark);
        Raylib.DrawCylinder(at, 0.7f, 0.7f, 0.01f, 32, _markFaint);
    }

    public void Draw2D(Scene scene, in Camera3D camera, int width, int height)
    {
        if (Target(scene) is not { } target) return;
        Vector3 at = World.Mirror(target);
        Vector3 forward = Vector3.Normalize(camera.Target - camera.Position);
        bool ahead = Vector3.Dot(at - camera.Position, forward) > 0.2f;
        Vector2 screen = Raylib.GetWorldToScreenEx(at, camera, width, height);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        if (ahead && screen.X >= 0 && screen.Y >= 0 && screen.X <= width && screen.Y <= height) return;

        Vector2 dir = screen - centre;
        // Behind the camera the projection comes out mirrored through the centre.
        if (!ahead) dir = -dir;
        if (dir.LengthSquared() < 1f) return;
        dir = Vector2.Normalize(dir);
        float halfW = (width * 0.5f) - EdgeMargin;
        float halfH = (height * 0.5f) - EdgeMargin;
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? halfW / MathF.Abs(dir.X) : float.MaxValue,
            MathF.Abs(dir.Y) > 1e-4f ? halfH / MathF.Abs(dir.Y) : float.MaxValue);
        Vector2 tip = centre + (dir * t);
        float unit = Math.Clamp(height / 720f, 0.6f, 2f);
        var across = new Vector2(-dir.Y, dir.X);
        Vector2 back = tip - (dir * PointerLength * unit);
        Vector2 left = back + (across * PointerWidth * 0.5f * unit);
        Vector2 right = back - (across * PointerWidth * 0.5f * unit);
        Raylib.DrawCircleV(back, PointerWidth * 0.75f * unit, _outline);
        // Either winding: raylib draws only the counter-clockwise one.
        Raylib.DrawTriangle(tip, left, right, _mark);
        Raylib.DrawTriangle(tip, right, left, _mark);
    }

    /// <summary>The current step's place while the tutorial runs and the arrow is out, else null.</summary>
    private Vector3? Target(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _tutorial = scene.FindComponent<TutorialManager>(includeInactive: true);
        }
        if (_tutorial is not { isTutorialActive: true } tutorial || tutorial.IsDestroyed) return null;
        int index = tutorial.Index;
        if (index < 0 || index >= tutorial.targets.Count || tutorial.targets[index] is not { } target) return null;
        if (tutorial.playerArrowController is not { } arrow || !arrow.SceneObject.ActiveInHierarchy) return null;
        return target.Position;
    }
}
