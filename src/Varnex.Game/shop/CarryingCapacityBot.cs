using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Sells the capacity of a bot's cart in levels; the level label beside it counts purchases.</summary>
public sealed class CarryingCapacityBot : SingleZoneStation
{
    public const string Key = "CarryingCapacityBot";

    public List<CarrySettings> speedSettings = [];

    /// <summary>The bot's cart. A station whose group has no bot yet keeps its level and applies it once one is set.</summary>
    public CartStack? cartStack;

    private LevelUpgradeScript? _levelUpgrade;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => speedSettings.Count;

    protected override void OnCreate()
    {
        Load();
        RaiseCartValue(level);
    }

    protected override void OnStart()
    {
        if (initialFloor) RaiseCartValue(level);
        _levelUpgrade = GetComponentInChildren<LevelUpgradeScript>(includeInactive: true);
        _levelUpgrade?.Load(floor);
        ShowLevel();
    }

    public void RaiseCartValue(int levelParam)
    {
        int cart = speedSettings[levelParam].cart;
        cartStack?.ChangeMaxStackSize(cart);
    }

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void Apply(int levelParam) => RaiseCartValue(levelParam);

    private protected override void Bought() => _levelUpgrade?.NewLevel(floor);

    private protected override void ShowLevel()
    {
        base.ShowLevel();
        _levelUpgrade?.ShowLevel(level + 1);
    }
}
