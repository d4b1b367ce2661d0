using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Sells a bot's walking speed in levels. Each record holds the bot's absolute speed at that level, never below its
/// base speed, since the value replaces the bot's speed outright.
/// </summary>
public sealed class ProductionZoneSpeedBot : SingleZoneStation
{
    public const string Key = "ProductionZoneSpeedBot";

    public List<SpeedSettings> speedSettings = [];

    /// <summary>The bot. A station whose group has no bot yet keeps its level and applies it once one is set.</summary>
    public BotLogic? botLogic;

    private LevelUpgradeScript? _levelUpgrade;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => speedSettings.Count;

    private protected override bool FirstStartSetsRemaining => false;

    protected override void OnCreate()
    {
        Load();
        RaiseSpeedValue(level);
    }

    protected override void OnStart()
    {
        _levelUpgrade = GetComponentInChildren<LevelUpgradeScript>(includeInactive: true);
        _levelUpgrade?.Load(floor);
        ShowLevel();
    }

    public void RaiseSpeedValue(int levelParam) => botLogic?.SetSpeed(speedSettings[levelParam].speedMultiplier);

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void Apply(int levelParam) => RaiseSpeedValue(levelParam);

    private protected override void Bought() => _levelUpgrade?.NewLevel(floor);

    private protected override void ShowLevel()
    {
        base.ShowLevel();
        _levelUpgrade?.ShowLevel(level + 1);
    }
}
