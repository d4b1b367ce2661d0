/*
 * Pins down Color.FromHex: six or eight hex digits in either case, with an optional # and
 * surrounding blanks, become channels, and malformed text throws FormatException.
 */
namespace Varnex.Platform.Tests;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#33669980", 0.2f, 0.4f, 0.6f, 128 / 255f)]
    [InlineData("  #000000 ", 0f, 0f, 0f, 1f)]
    public void Hex_colours_parse_to_channels_in_zero_to_one(string hex, float r, float g, float b, float a)
    {
        // Each digit pair is divided by 255, so 80 gives 128 / 255; six digits leave alpha at 1.
        Color c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(a, c.A, 5);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+12345")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
