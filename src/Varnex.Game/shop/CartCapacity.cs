using Varnex.Platform;

namespace Varnex.Game;

/// <summary>What the two cart-capacity stations do to the floor's capacity variable and its event.</summary>
internal static class CartCapacity
{
    public static void SetSilently(SharedInt? cartValue, List<CarrySettings> records, int level) =>
        Required(cartValue, "cart capacity variable").SetSilently(records[level].cart);

    public static void Raise(SharedInt? cartValue, SharedEvent? changed, List<CarrySettings> records, int level, string station)
    {
        int cart = records[level].cart;
        Required(cartValue, "cart capacity variable of " + station).Value = cart;
        changed?.Raise(cart);
    }

    private static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"The station has no {what}.");
}
