using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The start-up hand-over: the first scene asks for the loading scene, and once the loading scene's bar is
/// full the stored step starts the background load of the shop. The state outlives the scenes, like the
/// scene list itself.
/// </summary>
public static class Loader
{
    public const string LoadingScene = "LoadSceneBig";
    public const string MainScene = "VarnexReloaded";
    public const string HolderName = "Loading Game Object";

    /// <summary>Run once by <see cref="LoaderCallBack"/> when the loading screen has finished its bar.</summary>
    public static Action? onLoaderCallback;

    /// <summary>The running background load of the main scene.</summary>
    public static SceneLoadOperation? loadingAsyncOperation;

    /// <summary>Stores the background-load step and switches to the loading scene before the next tick.</summary>
    public static void Load(Scene from)
    {
        SceneDirector director = from.Director
            ?? throw new InvalidOperationException($"Scene '{from.Name}' is not run by a scene director; nothing can be loaded.");
        // A new start-up sequence: an operation left from an earlier one says nothing about this one.
        loadingAsyncOperation = null;
        onLoaderCallback = () =>
        {
            Scene current = director.Current
                ?? throw new InvalidOperationException("The director runs no scene to hold the loading routine.");
            SceneObject holder = current.CreateObject(HolderName);
            LoadingHolder routineHolder = holder.AddComponent<LoadingHolder>();
            routineHolder.StartRoutine(LoadSceneAsync(director));
        };
        director.LoadScene(LoadingScene);
    }

    /// <summary>The background load's progress, 0 to 1, or 1 when no load runs.</summary>
    public static float GetLoadingProgress() => loadingAsyncOperation?.Progress ?? 1f;

    /// <summary>Runs the stored step once, then forgets it.</summary>
    public static void LoaderCallBack()
    {
        if (onLoaderCallback is null) return;
        Action step = onLoaderCallback;
        // Cleared first, so a step that calls back into here cannot run twice.
        onLoaderCallback = null;
        step();
    }

    private static IEnumerator<Wait> LoadSceneAsync(SceneDirector director)
    {
        yield return Wait.NextFrame;
        loadingAsyncOperation = director.LoadSceneAsync(MainScene);
        while (!loadingAsyncOperation.IsDone) yield return Wait.NextFrame;
    }
}
