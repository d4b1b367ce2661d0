using System.Numerics;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// Where the view comes from: the scene's live virtual camera, else a default view of the origin. Every view is drawn
/// with a flat (orthographic) projection: upright things stay upright all over the screen, also at its edges, where a
/// perspective view looking down leans them outwards. The flat view is as high as the virtual camera's field of view
/// spans at its focus, so the shot frames what it framed.
/// </summary>
internal static class CameraRig
{
    // Above and behind the origin (behind is -Z), looking a little ahead of it.
    private static readonly Vector3 _defaultPosition = new(0f, 11f, -13f);
    private static readonly Vector3 _defaultTarget = new(0f, 0f, 1.5f);
    private const float DefaultFieldOfView = 50f;

    // The shape the views are made for; a narrower window shows a taller view so the same width of the world fits.
    private const float ReferenceAspect = 16f / 9f;
    private const float TallestWidening = 2.5f;

    // Room around the player's body, and the height of its head.
    private const float SightMargin = 0.8f;
    private const float PlayerHeight = 1.8f;

    /// <summary>
    /// The scene's view in engine space: where the eye is, which way it looks and the height of the world the screen
    /// shows (in world units). The one place that asks the scene for its camera.
    /// </summary>
    public static void Pose(Scene scene, int width, int height, out Vector3 position, out Quaternion rotation, out float viewHeight)
    {
        float aspect = height > 0 ? (float)width / height : ReferenceAspect;
        if (scene.Cameras.Live is { } live)
        {
            CameraPose pose = scene.Cameras.Current;
            position = pose.Position;
            rotation = pose.Rotation;
            viewHeight = Widened(ViewHeight(pose.FieldOfView, pose.Focus), aspect);
            if (live.Bounds is { } bounds)
            {
                position = KeptToBounds(position, rotation, viewHeight, aspect, bounds.Min, bounds.Max);
                // By a side wall or the near edge the player could stand half off the screen while the floor's side
                // stays at its edge.
                if (live.Follow is { } followed) position = KeptInSight(position, rotation, viewHeight, aspect, followed.Position);
            }
            return;
        }
        position = _defaultPosition;
        rotation = MathX.LookRotation(_defaultTarget - _defaultPosition);
        viewHeight = Widened(ViewHeight(DefaultFieldOfView, Vector3.Distance(_defaultTarget, _defaultPosition)), aspect);
    }

    /// <summary>The height a field of view spans at <paramref name="focus"/> ahead of the eye.</summary>
    public static float ViewHeight(float fieldOfView, float focus) => 2f * focus * MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>The view height that shows a narrow window as much width as the reference shape does.</summary>
    public static float Widened(float viewHeight, float aspect)
    {
        if (aspect >= ReferenceAspect || aspect <= 0f) return viewHeight;
        return viewHeight * MathF.Min(TallestWidening, ReferenceAspect / aspect);
    }

    /// <summary>
    /// Slides a downward-looking view sideways and along the floor: the floor's sides stay at the screen's edges
    /// (centred when the floor is narrower than the view), the near edge of the screen does not pass the floor's
    /// near edge, and the centre of the view stays inside the bounds.
    /// </summary>
    public static Vector3 KeptToBounds(Vector3 position, Quaternion rotation, float viewHeight, float aspect, Vector3 min, Vector3 max)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        if (forward.Y > -0.05f) return position;
        if (position.Y - min.Y <= 0f) return position;
        Vector3 centre = OnFloor(position, forward, min.Y);
        float halfWidth = viewHeight * aspect * 0.5f;
        float x = (min.X + halfWidth) > (max.X - halfWidth) ? 0.5f * (min.X + max.X) : Math.Clamp(centre.X, min.X + halfWidth, max.X - halfWidth);

        // Where the screen's lower edge meets the floor, behind the centre.
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 near = OnFloor(position - (up * (viewHeight * 0.5f)), forward, min.Y);
        float lowest = min.Z + (centre.Z - near.Z);
        float z = Math.Clamp(centre.Z, MathF.Min(lowest, max.Z), max.Z);
        return position + new Vector3(x - centre.X, 0f, z - centre.Z);
    }

    /// <summary>
    /// Slides a downward-looking view with no yaw just enough that the player standing at <paramref name="target"/>
    /// stays inside the screen: its body <see cref="SightMargin"/> inside the left and right edges, its feet as far
    /// above the lower edge and its head below the upper one.
    /// </summary>
    public static Vector3 KeptInSight(Vector3 position, Quaternion rotation, float viewHeight, float aspect, Vector3 target)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        float allowed = (viewHeight * aspect * 0.5f) - SightMargin;
        float dx = target.X - position.X;
        if (allowed > 0f && MathF.Abs(dx) > allowed) position.X += dx - (MathF.Sign(dx) * allowed);

        if (forward.Y > -0.05f || up.Z <= 0f) return position;
        // Height on the screen, from its centre, of the feet and of the head; moving the eye along Z shifts both.
        float half = viewHeight * 0.5f;
        float feet = Vector3.Dot(target - position, up);
        float head = Vector3.Dot(target + new Vector3(0f, PlayerHeight, 0f) - position, up);
        float lowest = -half + (SightMargin * up.Y);
        if (feet < lowest) position.Z -= (lowest - feet) / up.Z;
        else if (head > half - (SightMargin * up.Y)) position.Z += (head - (half - (SightMargin * up.Y))) / up.Z;
        return position;
    }

    /// <summary>Where the line from <paramref name="from"/> along <paramref name="forward"/> meets the floor at <paramref name="floorY"/>.</summary>
    private static Vector3 OnFloor(Vector3 from, Vector3 forward, float floorY) => from + (forward * ((floorY - from.Y) / forward.Y));

    public static Camera3D ToRaylib(Vector3 position, Quaternion rotation, float viewHeight)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 eye = World.Mirror(position);
        return new Camera3D
        {
            Position = eye,
            Target = eye + World.Mirror(forward),
            Up = World.Mirror(up),
            FovY = viewHeight,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>
    /// Screen row of the horizon; may fall off screen. A flat view looking down meets the ground with every line of
    /// sight, so its horizon is above the screen.
    /// </summary>
    public static float HorizonRow(in Camera3D camera, int screenHeight)
    {
        Vector3 f = Vector3.Normalize(camera.Target - camera.Position);
        if (camera.Projection == CameraProjection.Orthographic) return f.Y < 0f ? -1f : screenHeight + 1f;
        float pitchDown = MathF.Asin(Math.Clamp(-f.Y, -0.999f, 0.999f));
        float focal = 0.5f * screenHeight / MathF.Tan(camera.FovY * MathX.Deg2Rad * 0.5f);
        return (0.5f * screenHeight) - (MathF.Tan(pitchDown) * focal);
    }
}
