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

    /// <summary>The scene's camera pose in engine space. The one place that asks the scene for its camera.</summary>
    public static void Pose(Scene scene, out Vector3 position, out Quaternion rotation, out float fieldOfView)
    {
        if (scene.Cameras.Live is not null)
        {
            CameraPose pose = scene.Cameras.Current;
            position = pose.Position;
            rotation = pose.Rotation;
            fieldOfView = pose.FieldOfView;
            return;
        }
        position = _defaultPosition;
        rotation = MathX.LookRotation(_defaultTarget - _defaultPosition);
        fieldOfView = DefaultFieldOfView;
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
