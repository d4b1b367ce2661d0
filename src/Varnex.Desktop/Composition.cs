using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>What the desktop runs and with which services: the one place to change either.</summary>
internal static class Composition
{
    /// <summary>The scene the program opens with, unless --scene names another.</summary>
    public const string FirstScene = StartupScenes.First;

    /// <summary>The game's scenes first (their build indices count from 0), then the engine demo.</summary>
    public static void RegisterScenes(SceneDirector director)
    {
        StartupScenes.Register(director, ShopScene.Build);
        director.Register(EngineDemo.Name, EngineDemo.Build);
    }

    /// <summary>
    /// Services with the data folder resolved (the override, else the XDG location); an unwritable folder falls back
    /// to memory. The terminal shows warnings and errors (everything when verbose); the log file keeps every line,
    /// each stamped by <paramref name="stamp"/>.
    /// </summary>
    public static EngineServices CreateServices(string? dataDirOverride, bool verbose, Func<string>? stamp) =>
        EngineServices.CreateForDesktop(dataDirOverride,
            new ConsoleLogSink { MinimumLevel = verbose ? LogLevel.Info : LogLevel.Warning }, stamp);
}
