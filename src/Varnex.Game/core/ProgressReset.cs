using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Starts the game over: the progress in the preference store and the save file go, the player's own settings and
/// controls (every key under <see cref="KeptPrefixes"/>) stay, and the shop is built again from the emptied store.
/// </summary>
public static class ProgressReset
{
    public const string SaveFileName = "saveFile.json";

    /// <summary>Keys under these prefixes are the player's, not progress: no reset deletes them.</summary>
    public static IReadOnlyList<string> KeptPrefixes { get; } = ["Settings.", "Controls."];

    /// <summary>
    /// The scene on screen is unloaded first, so nothing it writes while it goes down can bring the old progress
    /// back; then the store and the save file are cleared and <paramref name="sceneName"/> is built afresh.
    /// <paramref name="keptKeys"/> stay as well.
    /// </summary>
    public static Scene DeleteProgressAndReload(SceneDirector director, IReadOnlyCollection<string>? keptKeys = null, string sceneName = ShopScene.Name)
    {
        ArgumentNullException.ThrowIfNull(director);
        EngineServices services = director.Services;
        director.Current?.Unload();

        services.Preferences.DeleteAllBut(KeptPrefixes, keptKeys);

        if (services.Data is { } data && data.Exists(SaveFileName))
        {
            try
            {
                File.Delete(data.PathOf(SaveFileName));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                services.Log.Error($"Save file {data.PathOf(SaveFileName)} could not be deleted: {ex.Message}");
            }
        }
        services.Log.Info("Progress reset: the preference store's progress and the save file were deleted.");
        return director.Start(sceneName);
    }
}
