using Varnex.Platform;

namespace Varnex.Game;

/// <summary>What the two cart-capacity stations do to the floor's capacity variable and its event.</summary>
internal static class CartCapacity
{
    public static void SetSilently(SharedInt cartValue, List<CarrySettings> records, int level) =>
        cartValue.SetSilently(records[level].cart);

    public static void Raise(SharedInt cartValue, SharedEvent? changed, List<CarrySettings> records, int level)
    {
        int cart = records[level].cart;
        cartValue.Value = cart;
        changed?.Raise(cart);
    }
}
