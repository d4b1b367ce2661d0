namespace Varnex.Game;

/// <summary>
/// One level of a production or bot speed station: the value at this level (a production duration multiplier, or
/// the bot's walking speed) and the price of the step to the next.
/// </summary>
public sealed class SpeedSettings(float speedMultiplier, int nextLevelBuyingPrice)
{
    public float speedMultiplier = speedMultiplier;
    public int nextLevelBuyingPrice = nextLevelBuyingPrice;
}
