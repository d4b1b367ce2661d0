namespace Varnex.Game;

/// <summary>The kinds of fill a loader machine plays under its pipes.</summary>
public enum FillType
{
    Liquid = 0,
    Solid = 1,
    Iced = 2,
    MilkShake = 3,
}
