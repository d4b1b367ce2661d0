using System.Numerics;
using Raylib_cs;
using Varnex.Desktop;
using Varnex.Game;
using Xunit.Abstractions;

namespace Varnex.Platform.Tests;

/// <summary>The shop's follow view, as the desktop places it: the player stays on the screen by the side walls.</summary>
public class DesktopCameraTests(ITestOutputHelper output)
{
    private const float Aspect = 16f / 9f;
    private const int Width = 1280, Height = 720;

    // The follow view's height: what its field of view spans at the player.
    private static float View => CameraRig.ViewHeight(ShopLayout.CameraFieldOfView, ShopLayout.CameraOffset.Length());

    [Theory]
    [InlineData(11.4f, -8.4f)] // front-right corner
    [InlineData(-11.4f, -8.4f)]
    [InlineData(11.4f, 6f)]
    [InlineData(0f, -3f)]
    [InlineData(0f, 10f)] // by the back wall
    public void The_followed_player_stands_inside_the_screen_wherever_it_walks(float x, float z)
    {
        var player = new Vector3(x, 0f, z);
        Quaternion rotation = MathX.Euler(ShopLayout.CameraEuler);
        Vector3 position = CameraRig.KeptToBounds(player + ShopLayout.CameraOffset, rotation, View, Aspect,
            ShopLayout.CameraBounds.Min, ShopLayout.CameraBounds.Max);
        Vector3 kept = CameraRig.KeptInSight(position, rotation, View, Aspect, player);

        // Head and feet inside the screen with room to spare, on both sides.
        var projector = new ScreenProjector(CameraRig.ToRaylib(kept, rotation, View), Width, Height);
        foreach (Vector3 at in (Vector3[])[player, player + new Vector3(0f, 1.8f, 0f)])
        {
            foreach (float side in (float[])[-0.5f, 0.5f])
            {
                Vector2 p = projector.Project(World.Mirror(at + new Vector3(side, 0f, 0f)));
                Assert.InRange(p.X, 10f, Width - 10f);
                Assert.InRange(p.Y, 10f, Height - 10f);
            }
        }
    }

    [Fact]
    public void In_the_middle_of_the_floor_the_view_stays_where_the_bounds_put_it()
    {
        var player = new Vector3(0f, 0f, -3f);
        Quaternion rotation = MathX.Euler(ShopLayout.CameraEuler);
        Vector3 position = CameraRig.KeptToBounds(player + ShopLayout.CameraOffset, rotation, View, Aspect,
            ShopLayout.CameraBounds.Min, ShopLayout.CameraBounds.Max);
        Assert.Equal(position, CameraRig.KeptInSight(position, rotation, View, Aspect, player));
    }

    [Fact]
    public void Upright_edges_stay_upright_at_the_sides_of_the_screen()
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float view);
        Camera3D camera = CameraRig.ToRaylib(position, rotation, view);
        var projector = new ScreenProjector(camera, Width, Height);

        // A box's upright edge, 2 high, standing on the floor where the screen's side meets it at the top, middle and
        // bottom of the screen.
        float worst = 0f;
        foreach (float column in (float[])[0.02f * Width, 0.98f * Width])
        {
            foreach (float row in (float[])[0.08f * Height, 0.5f * Height, 0.92f * Height])
            {
                projector.Ray(new Vector2(column, row), out Vector3 origin, out Vector3 direction);
                Vector3 foot = origin + (direction * (-origin.Y / direction.Y));
                Vector2 low = projector.Project(foot), high = projector.Project(foot + new Vector3(0f, 2f, 0f));
                float lean = MathF.Atan2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y)) * MathX.Rad2Deg;
                output.WriteLine($"edge at ({column:F0}, {row:F0}): drawn {lean:F1}° off vertical");
                worst = MathF.Max(worst, lean);
            }
        }
        Assert.InRange(worst, 0f, 3f);
    }
}
