namespace Varnex.Game;

/// <summary>Marker for the game's components assembly.</summary>
public static class GameAssembly
{
}
