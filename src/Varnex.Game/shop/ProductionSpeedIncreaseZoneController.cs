using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Sells the floor's production speed in levels: each record's multiplier scales every production timing of the floor.</summary>
public sealed class ProductionSpeedIncreaseZoneController : SingleZoneStation
{
    public const string Key = "ProductionSpeedIncreaseZoneController";

    public List<SpeedSettings> speedSettings = [];

    /// <summary>The floor's production duration multiplier (below 1 is faster).</summary>
    [Required]
    public SharedFloat? productionSpeedMultiplier;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => speedSettings.Count;

    private protected override bool FirstStartSetsRemaining => false;

    protected override void OnCreate()
    {
        Load();
        RaiseSpeedValue(level);
    }

    public void RaiseSpeedValue(int levelParam) => productionSpeedMultiplier!.Value = speedSettings[levelParam].speedMultiplier;

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void Apply(int levelParam) => RaiseSpeedValue(levelParam);
}
