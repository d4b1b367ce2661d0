using System.Numerics;
using Varnex.Desktop;
using Varnex.Game;

namespace Varnex.Platform.Tests;

/// <summary>The shop's follow view, as the desktop places it: the player stays on the screen by the side walls.</summary>
public class DesktopCameraTests
{
    private const float Aspect = 16f / 9f;

    [Theory]
    [InlineData(11.4f, -8.4f)] // front-right corner: near the bottom of the view, where the screen is narrowest
    [InlineData(-11.4f, -8.4f)]
    [InlineData(11.4f, 6f)]
    [InlineData(0f, -3f)]
    public void The_followed_player_stands_inside_the_screen_wherever_it_walks(float x, float z)
    {
        var player = new Vector3(x, 0f, z);
        Quaternion rotation = MathX.Euler(ShopLayout.CameraEuler);
        float fov = ShopLayout.CameraFieldOfView;
        Vector3 position = CameraRig.KeptToBounds(player + ShopLayout.CameraOffset, rotation, fov, Aspect,
            ShopLayout.CameraBounds.Min, ShopLayout.CameraBounds.Max);
        Vector3 kept = CameraRig.KeptInSight(position, rotation, fov, Aspect, player);

        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        float tanHalf = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        // Head inside the side edges with room to spare, feet above the lower edge.
        Vector3 head = player + new Vector3(0f, 1.8f, 0f);
        float headDepth = Vector3.Dot(head - kept, forward);
        Assert.InRange(MathF.Abs(head.X - kept.X), 0f, (headDepth * tanHalf * Aspect) - 0.79f);
        float feetDepth = Vector3.Dot(player - kept, forward);
        Assert.True(Vector3.Dot(player - kept, up) / (feetDepth * tanHalf) > -0.95f, "the feet are below the screen");
    }

    [Fact]
    public void In_the_middle_of_the_floor_the_view_stays_where_the_bounds_put_it()
    {
        var player = new Vector3(0f, 0f, -3f);
        Quaternion rotation = MathX.Euler(ShopLayout.CameraEuler);
        Vector3 position = CameraRig.KeptToBounds(player + ShopLayout.CameraOffset, rotation, ShopLayout.CameraFieldOfView, Aspect,
            ShopLayout.CameraBounds.Min, ShopLayout.CameraBounds.Max);
        Assert.Equal(position, CameraRig.KeptInSight(position, rotation, ShopLayout.CameraFieldOfView, Aspect, player));
    }
}
