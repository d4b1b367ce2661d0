using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What the school's offers share: the amount still due of a half-paid offer, kept under its own preference key
/// so a restart offers it again with what was paid, and where the player stands after a purchase.
/// </summary>
internal static class SchoolOffers
{
    /// <summary>Offers <paramref name="owner"/> at <paramref name="price"/>, counting as paid whatever an earlier run paid.</summary>
    public static void Offer(BuyingZone zone, IBuyable owner, IPreferenceStore store, string remainingKey, int price)
    {
        int paid = 0;
        if (store.HasKey(remainingKey))
        {
            int remaining = Math.Clamp(store.GetInt(remainingKey, price), 0, Math.Max(0, price));
            paid = price - remaining;
        }
        zone.Inject(owner, price, paid);
    }

    public static void Remember(IPreferenceStore store, string remainingKey, int remainingAmount) =>
        store.SetInt(remainingKey, Math.Max(0, remainingAmount));

    public static void Forget(IPreferenceStore store, string remainingKey) => store.DeleteKey(remainingKey);

    /// <summary>
    /// After a purchase: forgets its amount due once the school's file holds the purchase. While the file cannot be
    /// written the stored amount due (0) stays, so the next start offers the purchase as paid and the money taken for
    /// it is not lost with a session that ends before the file takes it.
    /// </summary>
    public static void Bought(Scene scene, string remainingKey)
    {
        if (scene.Instance<SaveAndLoadManager>() is { Saved: false }) return;
        Forget(scene.Preferences, remainingKey);
    }

    /// <summary>Puts the player at the target's x and z, keeping the player's own height.</summary>
    public static void PlacePlayer(Transform? player, Vector3 target)
    {
        if (player is null) return;
        Vector3 at = player.Position;
        player.Position = new Vector3(target.X, at.Y, target.Z);
    }

    /// <summary>A multiplier that is not positive (or not a number) counts as 1.</summary>
    public static float Positive(float multiplier) => multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;

    /// <summary>The player's transform from a shared object variable, else the object tagged "Player".</summary>
    public static Transform? PlayerOf(Scene scene, SharedObject? player)
    {
        if (player?.Value is { IsDestroyed: false } obj) return obj.Transform;
        foreach (SceneObject o in scene.AllObjects())
        {
            if (o.CompareTag("Player")) return o.Transform;
        }
        return null;
    }
}
