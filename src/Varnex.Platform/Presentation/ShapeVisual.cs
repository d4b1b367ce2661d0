using System.Globalization;
using System.Numerics;

namespace Varnex.Platform;

public enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>
/// How the desktop draws an object: a simple shape that fills a box of <see cref="Size"/> local units
/// centred at <see cref="Offset"/> (a plane lies flat at the centre, a cone points up, a capsule keeps round ends).
/// </summary>
public sealed class ShapeVisual : Component
{
    public Shape Shape { get; set; } = Shape.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    public Color Color { get; set; } = Color.White;
}

/// <summary>A colour with channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            return new Color(Nibble(s, 0) * 17 / 255f, Nibble(s, 1) * 17 / 255f, Nibble(s, 2) * 17 / 255f);
        }
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a hex colour: '{hex}'.");
        float a = s.Length == 8 ? Byte(s, 6, hex) / 255f : 1f;
        return new Color(Byte(s, 0, hex) / 255f, Byte(s, 2, hex) / 255f, Byte(s, 4, hex) / 255f, a);

        int Nibble(ReadOnlySpan<char> text, int at) => Byte(text.Slice(at, 1), 0, hex, 1);
    }

    private static int Byte(ReadOnlySpan<char> s, int at, string original, int length = 2)
    {
        if (!int.TryParse(s.Slice(at, length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int v))
        {
            throw new FormatException($"Not a hex colour: '{original}'.");
        }
        return v;
    }
}
