namespace Varnex.Game;

/// <summary>The player's animation states; each name is also the name of a boolean animation parameter.</summary>
public enum PlayerState
{
    Carry = 0,
}
