namespace Varnex.Game;

/// <summary>One level of a carry station: the cart capacity at this level and the price of the step to the next.</summary>
public sealed class CarrySettings(int nextLevelBuyingPrice, int cart)
{
    public int nextLevelBuyingPrice = nextLevelBuyingPrice;
    public int cart = cart;
}
