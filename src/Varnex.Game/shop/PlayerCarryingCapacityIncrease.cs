/*
 * Offers cart-capacity levels at several places as one purchase: the inherited list of zones is
 * given the same price and paid amount, and a payment at one refreshes the others. OnCreate must
 * load first, since the level picks the record whose capacity is written to cartValue.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Sells the floor's cart capacity in levels at several party zones sharing one progress.</summary>
public sealed class PlayerCarryingCapacityIncrease : PartyZoneStation
{
    /// <summary>
    /// Differs from the prefix of the single-zone capacity station, so the two do not share a key.
    /// </summary>
    public const string Key = "PartyCarryingCapacityIncrease";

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
        CartCapacity.SetSilently(cartValue!, speedSettings, level);
        if (initialFloor) RaiseCartValue(level);
    }

    protected override void OnStart()
    {
        if (initialFloor) RaiseCartValue(level);
    }

    /// <summary>
    /// The variable is written before the event is raised, so a listener that reads cartValue finds
    /// the new capacity. An index outside speedSettings throws before either happens.
    /// </summary>
    public void RaiseCartValue(int levelParam) => CartCapacity.Raise(cartValue!, onCartValueChanged, speedSettings, levelParam);

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void SetPriceOf(int levelParam, int price) => speedSettings[levelParam].nextLevelBuyingPrice = price;

    private protected override void Apply(int levelParam) => RaiseCartValue(levelParam);
}
