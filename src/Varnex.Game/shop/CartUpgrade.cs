using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Sells cart levels: each raises the cart count event and then puts the player out of the zone at the exit point.
/// Its level and the amount still due are kept like every station's, and its last record is its last level.
/// </summary>
public sealed class CartUpgrade : SingleZoneStation
{
    public const string Key = "CartUpgrade";

    public List<CartUpgradeSettings> upgradeSettingsSettings = [];
    public SharedEvent? onCartLevelChanged;
    public Transform? player;
    public Transform? exitTransform;
    private Vector3 _exitPosition;
    private int _startLevel;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => upgradeSettingsSettings.Count;

    /// <summary>No last level of its own: the list's last record is it.</summary>
    public override int LastLevel => Math.Max(0, RecordCount - 1);

    private protected override bool SuccessHaptic => false;

    /// <summary>A first start begins at the level the scene gives it.</summary>
    private protected override int FirstStartLevel => Math.Clamp(_startLevel, 0, LastLevel);

    protected override void OnCreate() => _startLevel = level;

    protected override void OnStart()
    {
        if (exitTransform is not null) _exitPosition = exitTransform.Position;
        Load();
        RaiseCartValue(level);
    }

    public void RaiseCartValue(int levelParam)
    {
        int cartCount = upgradeSettingsSettings[levelParam].cartCount;
        onCartLevelChanged?.Raise(cartCount);
        Scene.Log.Info("Raised cart value to " + cartCount.ToString(CultureInfo.InvariantCulture));
    }

    public override void Buy()
    {
        base.Buy();
        if (player is not null) player.Position = new Vector3(_exitPosition.X, player.Position.Y, _exitPosition.Z);
    }

    private protected override int PriceOf(int levelParam) => upgradeSettingsSettings[levelParam].buyingPrice;

    private protected override void Apply(int levelParam) => RaiseCartValue(levelParam);
}
