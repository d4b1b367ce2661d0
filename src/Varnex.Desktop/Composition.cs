using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>What the desktop runs and with which services: the one place to change either.</summary>
internal static class Composition
{
    /// <summary>The scene the program opens with, unless --scene names another.</summary>
    public const string FirstScene = StartupScenes.First;

    /// <summary>A headless run plays the shop itself; the loading screens have nothing to show without a window.</summary>
    public const string HeadlessScene = ShopScene.Name;

    /// <summary>Whether a scene of that name is registered, asked without the data folder being touched.</summary>
    public static bool HasScene(string name)
    {
        using var services = new EngineServices();
        var director = new SceneDirector(services);
        RegisterScenes(director);
        return director.IndexOf(name) >= 0;
    }

    /// <summary>The game's scenes first (their build indices count from 0), then the engine demo.</summary>
    public static void RegisterScenes(SceneDirector director)
    {
        StartupScenes.Register(director, ShopScene.Build);
        director.Register(EngineDemo.Name, EngineDemo.Build);
    }

    /// <summary>
    /// Services with the data folder resolved (the override, else the XDG location); an unwritable folder falls back
    /// to memory. <paramref name="console"/> takes every line as the services start; the log file keeps every line,
    /// each stamped by <paramref name="stamp"/>; analytics lines carry the local time.
    /// </summary>
    public static EngineServices CreateServices(string? dataDirOverride, ILogSink console, LogStamp? stamp) =>
        EngineServices.CreateForDesktop(dataDirOverride, console, stamp, wallClock: () => DateTimeOffset.Now);
}
