using System.Numerics;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>Where the view comes from: the scene's live virtual camera, else a default view of the origin.</summary>
internal static class CameraRig
{
    // Above and behind the origin (behind is -Z), looking a little ahead of it.
    private static readonly Vector3 _defaultPosition = new(0f, 11f, -13f);
    private static readonly Vector3 _defaultTarget = new(0f, 0f, 1.5f);
    private const float DefaultFieldOfView = 50f;

    // The shape the views are made for; a narrower window widens the view so the same part of the world fits.
    private const float ReferenceAspect = 16f / 9f;
    private const float WidestFieldOfView = 100f;

    // Room around the player's body, and the height of its head.
    private const float SightMargin = 0.8f;
    private const float PlayerHeight = 1.8f;

    /// <summary>The scene's camera pose in engine space. The one place that asks the scene for its camera.</summary>
    public static void Pose(Scene scene, int width, int height, out Vector3 position, out Quaternion rotation, out float fieldOfView)
    {
        if (scene.Cameras.Live is { } live)
        {
            CameraPose pose = scene.Cameras.Current;
            position = pose.Position;
            rotation = pose.Rotation;
            float aspect = height > 0 ? (float)width / height : ReferenceAspect;
            fieldOfView = Widened(pose.FieldOfView, aspect);
            if (live.Bounds is { } bounds)
            {
                position = KeptToBounds(position, rotation, fieldOfView, aspect, bounds.Min, bounds.Max);
                // Near the bottom of the view the screen is narrower than at its centre: by a side wall the player
                // could stand half off the screen while the floor's side stays at its edge.
                if (live.Follow is { } followed) position = KeptInSight(position, rotation, fieldOfView, aspect, followed.Position);
            }
            return;
        }
        position = _defaultPosition;
        rotation = MathX.LookRotation(_defaultTarget - _defaultPosition);
        fieldOfView = DefaultFieldOfView;
    }

    /// <summary>The vertical field of view that shows a narrow window as much width as the reference shape does.</summary>
    public static float Widened(float fieldOfView, float aspect)
    {
        if (aspect >= ReferenceAspect || aspect <= 0f) return fieldOfView;
        float half = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad) * ReferenceAspect / aspect;
        return MathF.Min(WidestFieldOfView, 2f * MathF.Atan(half) * MathX.Rad2Deg);
    }

    /// <summary>
    /// Slides a downward-looking view sideways and along the floor: the floor's sides stay at the screen's edges
    /// (centred when the floor is narrower than the view), the near edge of the screen does not pass the floor's
    /// near edge, and the centre of the view stays inside the bounds.
    /// </summary>
    public static Vector3 KeptToBounds(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, Vector3 min, Vector3 max)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        if (forward.Y > -0.05f) return position;
        float height = position.Y - min.Y;
        if (height <= 0f) return position;
        float along = height / -forward.Y;
        Vector3 centre = position + (forward * along);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float halfWidth = along * tanHalf * aspect;

        float x = (min.X + halfWidth) > (max.X - halfWidth) ? 0.5f * (min.X + max.X) : Math.Clamp(centre.X, min.X + halfWidth, max.X - halfWidth);

        // The screen's lower edge: the view's pitch plus half the field of view, down to the floor.
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) + (fieldOfView * 0.5f * MathX.Deg2Rad);
        float nearAhead = pitch >= MathF.PI * 0.5f ? 0f : height / MathF.Tan(pitch);
        var flat = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        float centreAhead = along * MathF.Sqrt(MathF.Max(0f, 1f - (forward.Y * forward.Y)));
        float lowest = min.Z + (flat.Y * (centreAhead - nearAhead));
        float z = Math.Clamp(centre.Z, MathF.Min(lowest, max.Z), max.Z);
        return position + new Vector3(x - centre.X, 0f, z - centre.Z);
    }

    /// <summary>
    /// Slides a downward-looking view with no yaw just enough that the player standing at <paramref name="target"/>
    /// stays inside the screen: its head <see cref="SightMargin"/> inside the left and right edges (the top of a body
    /// near the camera spreads furthest out), its feet as far above the lower edge.
    /// </summary>
    public static Vector3 KeptInSight(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, Vector3 target)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        Vector3 head = target + new Vector3(0f, PlayerHeight, 0f);
        float depth = Vector3.Dot(head - position, forward);
        if (depth <= 0f) return position;
        float allowed = (depth * tanHalf * aspect) - SightMargin;
        float dx = head.X - (position.X + (forward.X * depth));
        if (allowed > 0f && MathF.Abs(dx) > allowed) position.X += dx - (MathF.Sign(dx) * allowed);

        // The lower edge of the screen meets the floor this far ahead of the camera.
        float height = position.Y - target.Y;
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) + (fieldOfView * 0.5f * MathX.Deg2Rad);
        if (height <= 0f || pitch >= MathF.PI * 0.5f || forward.Z <= 0f) return position;
        float nearAhead = height / MathF.Tan(pitch);
        float latest = target.Z - SightMargin - nearAhead;
        if (position.Z > latest) position.Z = latest;
        return position;
    }

    public static Camera3D ToRaylib(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 eye = World.Mirror(position);
        return new Camera3D
        {
            Position = eye,
            Target = eye + World.Mirror(forward),
            Up = World.Mirror(up),
            FovY = fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Screen row of the horizon for a camera pitched by its forward vector; may fall off screen.</summary>
    public static float HorizonRow(in Camera3D camera, int screenHeight)
    {
        Vector3 f = Vector3.Normalize(camera.Target - camera.Position);
        float pitchDown = MathF.Asin(Math.Clamp(-f.Y, -0.999f, 0.999f));
        float focal = 0.5f * screenHeight / MathF.Tan(camera.FovY * MathX.Deg2Rad * 0.5f);
        return (0.5f * screenHeight) - (MathF.Tan(pitchDown) * focal);
    }
}
