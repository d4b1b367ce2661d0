namespace Varnex.Game;

/// <summary>
/// The tutorial's own numbers (its prices from the content file, its plate's size here). Its last two steps sell their first purchase cheaper than the shop does later, so a
/// newcomer who keeps the water loop going passes the eight steps within six minutes: the upgrade is paid from what
/// the first loop brings, the bot from about two loops more. Once the tutorial is passed, what it did not sell goes
/// back to the shop's price, with what was paid towards it kept.
/// </summary>
public static class TutorialBalance
{
    /// <summary>The first level of the walking speed and of the ground floor's cart while the upgrade step is due.</summary>
    public static int UpgradeStepPrice => ShopContent.Current.TutorialUpgradeStepPrice;

    /// <summary>The ground floor's bot while the tutorial's last step is due.</summary>
    public static int BotStepPrice => ShopContent.Current.TutorialBotStepPrice;

    // ---- the step's plate, in UI units (a pixel on a window 800 wide or wider) ----

    /// <summary>The plate's size, and its height while it shows the bar under the text.</summary>
    public const float PlateWidth = 780f;
    public const float PlateHeight = 54f;
    public const float PlateHeightWithBar = 76f;

    /// <summary>How far the plate's middle stands from the foot of the screen, or from its head (below the money counter).</summary>
    public const float PlateFromFoot = 74f;
    public const float PlateFromHead = 124f;

    /// <summary>The bar that fills towards the step's price, under the text.</summary>
    public const float BarWidth = 360f;
    public const float BarHeight = 10f;
    public const float BarBelowText = 25f;
    public const float TextAboveBar = 9f;
}
