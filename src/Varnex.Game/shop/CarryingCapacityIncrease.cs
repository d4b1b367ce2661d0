/*
 * Offers cart-capacity levels at one buying zone, with each level's capacity and price held in
 * speedSettings. Creation loads the level first, because the silent write and the raise both use
 * it as an index into that list. Apply hands a level to RaiseCartValue, which changes the floor's
 * variable and raises the event through CartCapacity.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Sells the floor's cart capacity in levels through one buying zone; the new capacity reaches the player's cart.</summary>
public sealed class CarryingCapacityIncrease : SingleZoneStation
{
    public const string Key = "CarryingCapacityIncrease";

    public List<CarrySettings> speedSettings = [];

    /// <summary>The floor's cart capacity.</summary>
    [Required]
    public SharedInt? cartValue;

    public SharedEvent? onCartValueChanged;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => speedSettings.Count;

    private protected override bool AdvancesTutorial => true;

    protected override void OnCreate()
    {
        Load();
        // Stores the capacity without raising onCartValueChanged, so cartValue is also set on a
        // floor where initialFloor is false and neither OnCreate nor OnStart raises the event.
        CartCapacity.SetSilently(cartValue!, speedSettings, level);
        if (initialFloor) RaiseCartValue(level);
    }

    protected override void OnStart()
    {
        if (initialFloor) RaiseCartValue(level);
    }

    public void RaiseCartValue(int levelParam) => CartCapacity.Raise(cartValue!, onCartValueChanged, speedSettings, levelParam);

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void SetPriceOf(int levelParam, int price) => speedSettings[levelParam].nextLevelBuyingPrice = price;

    private protected override void Apply(int levelParam) => RaiseCartValue(levelParam);
}
