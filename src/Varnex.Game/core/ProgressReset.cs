using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Starts the game over: the progress in the preference store and the save file go, the keys named as kept (the
/// player's controls and volume) stay, and the shop is built again from the emptied store.
/// </summary>
public static class ProgressReset
{
    public const string SaveFileName = "saveFile.json";

    /// <summary>
    /// The scene on screen is unloaded first, so nothing it writes while it goes down can bring the old progress
    /// back; then the store and the save file are cleared and <paramref name="sceneName"/> is built afresh.
    /// </summary>
    public static Scene DeleteProgressAndReload(SceneDirector director, IReadOnlyCollection<string> keptKeys, string sceneName = ShopScene.Name)
    {
        ArgumentNullException.ThrowIfNull(director);
        ArgumentNullException.ThrowIfNull(keptKeys);
        EngineServices services = director.Services;
        director.Current?.Unload();

        var kept = new List<(string Key, int Value)>(keptKeys.Count);
        foreach (string key in keptKeys)
        {
            if (services.Preferences.HasKey(key)) kept.Add((key, services.Preferences.GetInt(key)));
        }
        services.Preferences.DeleteAll();
        foreach ((string key, int value) in kept) services.Preferences.SetInt(key, value);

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
