using System.Numerics;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;
using EngineImage = Varnex.Platform.Image;

namespace Varnex.Desktop;

/// <summary>
/// The tutorial's marks in the window, beside the guide arrow the scene draws itself: a ring pulsing on the floor at
/// the current step's place, and a pointer at the edge of the screen while that place is out of view, never over the
/// step's plate. Before the screen's UI is drawn, <see cref="Layout"/> stands the step's plate at the foot of the
/// screen, or higher up when at the foot it would hide the step's place or the player; that is all it changes.
/// </summary>
internal sealed class TutorialCues
{
    private const float EdgeMargin = 46f;
    private const float PointerLength = 34f;
    private const float PointerWidth = 20f;

    private static readonly Raylib_cs.Color _mark = new(255, 210, 63, 255);
    private static readonly Raylib_cs.Color _markFaint = new(255, 210, 63, 90);
    private static readonly Raylib_cs.Color _outline = new(30, 36, 48, 220);

    // What a pad with its floating word and price takes up around a step's place, and the player with the arrow over the head.
    private static readonly Vector3 _placeHalf = new(1.3f, 0f, 1.3f);
    private const float PlaceHeight = 1.6f;
    private static readonly Vector3 _bodyHalf = new(0.6f, 0f, 0.6f);
    private const float BodyHeight = 3.6f;
    // Pixels the plate keeps clear of what it must not hide before it goes back to the foot.
    private const float ReturnMargin = 16f;

    private Scene? _scene;
    private TutorialManager? _tutorial;

    /// <summary>Stands the step's plate where it hides neither the step's place nor the player; call before the screen's UI is drawn.</summary>
    public void Layout(Scene scene, in Camera3D camera, int width, int height)
    {
        Find(scene);
        if (_tutorial is not { isTutorialActive: true, stepPlate: { } plate } tutorial || tutorial.IsDestroyed) return;
        // The arrow rides over the player's head: its parent is the player, whichever camera has the view.
        Vector3? player = tutorial.playerArrowController?.Transform.Parent?.Position;
        PlacePlate(plate, StepPlace(tutorial), player, camera, width, height);
    }

    /// <summary>
    /// At the foot unless there it covers the place or the player; else at the head under the money counter; else just
    /// above or below one of the two, whichever free spot is nearest the foot. It goes back to the foot only with room
    /// to spare, so it does not flicker at the edge.
    /// </summary>
    internal static void PlacePlate(TutorialPlate plate, Vector3? place, Vector3? player, in Camera3D camera, int width, int height)
    {
        Rectangle placeRect = place is { } p ? PlaceRect(p, camera, width, height) : default;
        Rectangle playerRect = player is { } f ? PlayerRect(f, camera, width, height) : default;
        float unit = UiRenderer.ScreenUnit(width);
        bool Hides(float? fromHead, float margin)
        {
            Rectangle r = PlateRect(plate, fromHead, width, height);
            r = new Rectangle(r.X - margin, r.Y - margin, r.Width + (2f * margin), r.Height + (2f * margin));
            return ScreenSpace.Overlap(r, placeRect) || ScreenSpace.Overlap(r, playerRect);
        }
        if (!Hides(null, plate.Raised ? ReturnMargin : 0f))
        {
            if (plate.Raised) plate.Place(null);
            return;
        }
        if (plate.FromHead is { } now && !Hides(now, 0f)) return;

        // Spots in UI units from the head: the head, then either side of what must stay in view, lowest first.
        float half = plate.Height * 0.5f, gap = 6f / unit;
        float highest = TutorialBalance.PlateFromHead, lowest = (height / unit) - TutorialBalance.PlateFromFoot;
        Span<float> spots = stackalloc float[5];
        spots[0] = highest;
        int n = 1;
        foreach (Rectangle r in (ReadOnlySpan<Rectangle>)[placeRect, playerRect])
        {
            if (r.Width <= 0f) continue;
            spots[n++] = ((r.Y + r.Height) / unit) + gap + half;
            spots[n++] = (r.Y / unit) - gap - half;
        }
        float? best = null;
        for (int i = 0; i < n; i++)
        {
            float y = spots[i];
            if (y < highest || y > lowest || Hides(y, 0f)) continue;
            if (best is not { } b || y > b) best = y;
        }
        if (best is { } chosen) plate.Place(chosen);
    }

    /// <summary>The plate's rectangle in pixels with its middle <paramref name="fromHead"/> UI units from the head (null: at the foot), as the screen's UI lays it out.</summary>
    internal static Rectangle PlateRect(TutorialPlate plate, float? fromHead, int width, int height)
    {
        float? was = plate.FromHead;
        if (was != fromHead) plate.Place(fromHead);
        EngineImage image = plate.plate!;
        float unit = UiRenderer.ScreenUnit(width);
        var centre = new Vector2((image.Anchor.X * width) + (image.Position.X * unit), (image.Anchor.Y * height) + (image.Position.Y * unit));
        Vector2 size = image.Size * unit;
        if (was != fromHead) plate.Place(was);
        return new Rectangle(centre.X - (size.X * 0.5f), centre.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    /// <summary>The screen rectangle of a step's place: its pad with the word and price floating over it.</summary>
    internal static Rectangle PlaceRect(Vector3 place, in Camera3D camera, int width, int height) =>
        ScreenSpace.Box(place - _placeHalf, place + _placeHalf + new Vector3(0f, PlaceHeight, 0f), camera, width, height);

    /// <summary>The screen rectangle of the player standing at <paramref name="feet"/>, the arrow over the head included.</summary>
    internal static Rectangle PlayerRect(Vector3 feet, in Camera3D camera, int width, int height) =>
        ScreenSpace.Box(feet - _bodyHalf, feet + _bodyHalf + new Vector3(0f, BodyHeight, 0f), camera, width, height);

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
        float unit = Math.Clamp(height / 720f, 0.6f, 2f) * UiScale.Factor;
        if (_tutorial?.stepPlate is { } plate && plate.SceneObject.ActiveInHierarchy)
        {
            // Over the step's line the pointer would hide its words: it stops short of the plate, on its side of the screen.
            Rectangle r = PlateRect(plate, plate.FromHead, width, height);
            float reach = PointerLength * unit;
            bool overPlate = tip.X > r.X - reach && tip.X < r.X + r.Width + reach && tip.Y > r.Y - reach && tip.Y < r.Y + r.Height + reach;
            if (overPlate && MathF.Abs(dir.Y) > 1e-4f)
            {
                // Pointing up it stops below the plate, else above it.
                float edge = dir.Y < 0f ? r.Y + r.Height + reach + 4f : r.Y - reach - 4f;
                float along = (edge - centre.Y) / dir.Y;
                if (along > 0f) tip = centre + (dir * MathF.Min(t, along));
            }
        }
        var across = new Vector2(-dir.Y, dir.X);
        Vector2 back = tip - (dir * PointerLength * unit);
        Vector2 left = back + (across * PointerWidth * 0.5f * unit);
        Vector2 right = back - (across * PointerWidth * 0.5f * unit);
        ScreenCurves.Circle(back, PointerWidth * 0.75f * unit, _outline);
        // Either winding: raylib draws only the counter-clockwise one.
        Raylib.DrawTriangle(tip, left, right, _mark);
        Raylib.DrawTriangle(tip, right, left, _mark);
    }

    /// <summary>The current step's place while the tutorial runs and the arrow is out, else null.</summary>
    private Vector3? Target(Scene scene)
    {
        Find(scene);
        if (_tutorial is not { isTutorialActive: true } tutorial || tutorial.IsDestroyed) return null;
        if (tutorial.playerArrowController is not { } arrow || !arrow.SceneObject.ActiveInHierarchy) return null;
        return StepPlace(tutorial);
    }

    private void Find(Scene scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        _tutorial = scene.FindComponent<TutorialManager>(includeInactive: true);
    }

    private static Vector3? StepPlace(TutorialManager tutorial)
    {
        int index = tutorial.Index;
        if (index < 0 || index >= tutorial.targets.Count || tutorial.targets[index] is not { } target) return null;
        return target.Position;
    }

}
