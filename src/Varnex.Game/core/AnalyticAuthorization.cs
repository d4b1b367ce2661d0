using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Starts the analytics service when the scene starts.</summary>
public sealed class AnalyticAuthorization : Component
{
    protected override void OnStart()
    {
        Scene.Log.Info(":-- Android Initialize");
        try
        {
            Scene.Analytics.Initialize();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Analytics never stops the game.
            Scene.Log.Error("Analytics could not be started: " + ex.Message);
        }
    }
}
