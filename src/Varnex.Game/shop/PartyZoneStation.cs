using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// An upgrade station offered at several places: party zones that share one price and paid amount, so paying at one
/// shows at all of them.
/// </summary>
public abstract class PartyZoneStation : UpgradeStation
{
    [Required]
    public List<PartyBuyZone> buyingZones = [];

    /// <summary>Every zone shows the shared progress (the one being paid at keeps its own tween).</summary>
    public override void OnPay(int remainingAmount)
    {
        foreach (PartyBuyZone zone in buyingZones) zone.SetToUI();
        base.OnPay(remainingAmount);
    }

    private protected override void Offer(int price, int paid)
    {
        foreach (PartyBuyZone zone in buyingZones) zone.Inject(this, price, paid);
    }

    private protected override void ShowMaxLevel()
    {
        foreach (PartyBuyZone zone in buyingZones) zone.MaxLevel();
    }
}
