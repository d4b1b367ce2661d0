namespace Varnex.Game;

/// <summary>The scene object tags the components compare contacts against.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Bot = "Bot";
    public const string Money = "Money";
}
