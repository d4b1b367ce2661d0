using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>How finely the desktop cuts a round shape: the fewest slices that keep its outline within half a pixel.</summary>
public class ShapeMeshesTests
{
    // A cylinder's slice is a side quad (six corners); each cap is a fan of slices − 2 triangles.
    private static int Slices(int level) => (ShapeMeshes.For(Shape.Cylinder, level).VertexCount + 12) / 12;

    private static float ChordGap(float pixels, int slices) => pixels * (1f - MathF.Cos(MathF.PI / slices));

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(9f)]
    [InlineData(14f)]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(57f)]
    [InlineData(300f)]
    public void A_round_outline_takes_the_fewest_slices_within_half_a_pixel(float pixels)
    {
        int level = ShapeMeshes.LevelFor(pixels);
        if (level < ShapeMeshes.LevelCount - 1) Assert.True(ChordGap(pixels, Slices(level)) <= 0.5f, $"{Slices(level)} slices at {pixels} px");
        if (level > 0) Assert.True(ChordGap(pixels, Slices(level - 1)) > 0.5f, $"{Slices(level - 1)} slices would do at {pixels} px");
    }

    [Fact]
    public void Levels_grow_finer_for_every_shape()
    {
        foreach (Shape shape in new[] { Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Capsule })
        {
            for (int level = 1; level < ShapeMeshes.LevelCount; level++)
                Assert.True(ShapeMeshes.For(shape, level).VertexCount > ShapeMeshes.For(shape, level - 1).VertexCount, $"{shape} level {level}");
        }
    }
}
