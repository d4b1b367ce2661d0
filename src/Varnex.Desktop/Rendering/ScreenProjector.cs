using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// World points (the window's mirrored space) to window pixels, as the 3D view draws them: the same matrices as the
/// camera's, kept here in managed code so that the labels' layout can be worked out (and tested) without a window.
/// </summary>
internal readonly struct ScreenProjector
{
    private readonly Matrix4x4 _viewProjection;
    private readonly float _width;
    private readonly float _height;

    public ScreenProjector(in Camera3D camera, int width, int height)
    {
        _width = width;
        _height = height;
        float aspect = height > 0 ? (float)width / height : 1f;
        Matrix4x4 view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        Matrix4x4 projection = camera.Projection == CameraProjection.Orthographic
            ? Matrix4x4.CreateOrthographic(camera.FovY * aspect, camera.FovY, 0.01f, 1000f)
            : Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, 0.01f, 1000f);
        _viewProjection = view * projection;
    }

    /// <summary>The line of sight through a pixel: where it leaves the near plane and which way it goes.</summary>
    public void Ray(Vector2 pixel, out Vector3 origin, out Vector3 direction)
    {
        Matrix4x4.Invert(_viewProjection, out Matrix4x4 inverse);
        float x = (pixel.X / _width * 2f) - 1f, y = 1f - (pixel.Y / _height * 2f);
        Vector4 near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        origin = new Vector3(near.X, near.Y, near.Z) / near.W;
        direction = Vector3.Normalize((new Vector3(far.X, far.Y, far.Z) / far.W) - origin);
    }

    /// <summary>The pixel of <paramref name="world"/>; +Y down, as the window's.</summary>
    public Vector2 Project(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        float w = MathF.Abs(clip.W) > 1e-6f ? clip.W : 1e-6f;
        return new Vector2((clip.X / w + 1f) * 0.5f * _width, (1f - (clip.Y / w)) * 0.5f * _height);
    }
}
