using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The purchase station of a group's bot. So far only whether the bot is owned, which production zones read;
/// the sale, its stored state and the bot's start come with the station.
/// </summary>
public class BotPurhcase : Component
{
    public bool isPurchase;

    /// <summary>Shown while the bot is owned: the bot's two upgrade stations.</summary>
    public SceneObject? purchase1;
    public SceneObject? purchase2;
}
