using Varnex.Platform;

namespace Varnex.Game;

/// <summary>An upgrade station that sells its levels through one buying zone.</summary>
public abstract class SingleZoneStation : UpgradeStation
{
    [Required]
    public BuyingZone? buyingZone;

    private protected override void Offer(int price, int paid) => buyingZone!.Inject(this, price, paid);

    private protected override void ShowMaxLevel() => buyingZone!.MaxLevel();
}
