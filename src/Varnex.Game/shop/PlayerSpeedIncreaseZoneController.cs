using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Sells the player's walking speed in levels. The speed is one value for the whole shop, so the shop has one such
/// station and every place that offers it is a party zone in its list.
/// </summary>
public sealed class PlayerSpeedIncreaseZoneController : PartyZoneStation
{
    public const string Key = "PlayerSpeedIncreaseZoneController";

    /// <summary>The speed set for a moment before the level's speed, two frames after creation.</summary>
    public const float ResetSpeed = 15f;

    public List<SpeedSettings> speedSettings = [];

    [Required]
    public SharedFloat? playerSpeed;

    private Action? _resetThenApply;

    private protected override string KeyPrefix => Key;

    private protected override int RecordCount => speedSettings.Count;

    private protected override bool AdvancesTutorial => true;

    protected override void OnCreate()
    {
        Load();
        float speed = speedSettings[level].speed;
        playerSpeed!.Value = speed;
        if (initialFloor)
        {
            Scene.Log.Info("Player speed level: : " + level.ToString(CultureInfo.InvariantCulture) + " speed: "
                + speed.ToString(CultureInfo.InvariantCulture));
        }
        _resetThenApply ??= () =>
        {
            playerSpeed!.Value = ResetSpeed;
            RaiseCartValue(level);
        };
        Scene.Tweens.Delay(2f * Scene.Time.UnscaledDeltaTime, _resetThenApply, ignoreTimeScale: true);
    }

    /// <summary>Applies the walking speed of <paramref name="levelParam"/>.</summary>
    public void RaiseCartValue(int levelParam) => playerSpeed!.Value = speedSettings[levelParam].speed;

    private protected override int PriceOf(int levelParam) => speedSettings[levelParam].nextLevelBuyingPrice;

    private protected override void SetPriceOf(int levelParam, int price) => speedSettings[levelParam].nextLevelBuyingPrice = price;

    private protected override void Apply(int levelParam) => RaiseCartValue(levelParam);

    /// <summary>One level: the walking speed at this level and the price of the step to the next.</summary>
    public sealed class SpeedSettings(int nextLevelBuyingPrice, float speed)
    {
        public int nextLevelBuyingPrice = nextLevelBuyingPrice;
        public float speed = speed;
    }
}
