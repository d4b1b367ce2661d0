namespace Varnex.Game;

/// <summary>An upgrade station that sells its levels through one buying zone.</summary>
public abstract class SingleZoneStation : UpgradeStation
{
    public BuyingZone? buyingZone;

    private protected override void Offer(int price, int paid) => Zone().Inject(this, price, paid);

    private protected override void ShowMaxLevel() => Zone().MaxLevel();

    private BuyingZone Zone() => buyingZone ?? throw new InvalidOperationException($"Upgrade station '{Name}' has no buying zone.");
}
