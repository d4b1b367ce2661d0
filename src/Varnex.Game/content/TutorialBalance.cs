namespace Varnex.Game;

/// <summary>
/// The tutorial's own numbers. Its last two steps sell their first purchase cheaper than the shop does later, so a
/// newcomer who keeps the water loop going passes the eight steps within six minutes: the upgrade is paid from what
/// the first loop brings, the bot from about two loops more. Once the tutorial is passed, what it did not sell goes
/// back to the shop's price, with what was paid towards it kept.
/// </summary>
public static class TutorialBalance
{
    /// <summary>The first level of the walking speed and of the ground floor's cart while the upgrade step is due.</summary>
    public const int UpgradeStepPrice = 40;

    /// <summary>The ground floor's bot while the tutorial's last step is due.</summary>
    public const int BotStepPrice = 60;
}
