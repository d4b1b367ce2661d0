using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Reads the content file again in a running game and rebuilds the scene on screen from the store, as a restart would.</summary>
public static class ContentReload
{
    /// <summary>
    /// Reads <paramref name="path"/>; when it holds usable content, quits the scene on screen (its quit callbacks save
    /// as at a restart), makes the new content current and loads the same scene again. A damaged file changes
    /// nothing: the game goes on with the content it has, and the message says why.
    /// </summary>
    /// <returns>Null once reloaded, else what is wrong with the file.</returns>
    public static string? Reload(SceneDirector director, string path)
    {
        ArgumentNullException.ThrowIfNull(director);
        ShopContent content;
        try
        {
            content = ContentLoader.Load(path);
        }
        catch (ContentException e)
        {
            director.Services.Log.Warning($"The content was not reloaded: {e.Message}");
            return e.Message;
        }
        string scene = director.Current?.Name ?? ShopScene.Name;
        director.Quit();
        director.Current?.Unload();
        ShopContent.Use(content);
        director.LoadScene(scene);
        director.Services.Log.Info($"Content reloaded from {path}; '{scene}' was built again from the store.");
        return null;
    }
}
