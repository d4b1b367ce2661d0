namespace Varnex.Game;

/// <summary>One level of a cart upgrade: the cart count at this level and the price of the step to the next.</summary>
public sealed class CartUpgradeSettings(int cartCount, int buyingPrice)
{
    public int cartCount = cartCount;
    public int buyingPrice = buyingPrice;
}
