using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>What the desktop runs and with which services: the one place to change either.</summary>
internal static class Composition
{
    /// <summary>The scene the program opens with.</summary>
    public const string FirstScene = EngineDemo.Name;

    public static void RegisterScenes(SceneDirector director)
    {
        director.Register(EngineDemo.Name, EngineDemo.Build);
    }

    public static EngineServices CreateServices(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var services = new EngineServices { Data = new DataFolder(dataDir) };
        services.Log.AddSink(new ConsoleLogSink());
        return services;
    }

    /// <summary>$XDG_DATA_HOME/varnex, else ~/.local/share/varnex (a relative XDG_DATA_HOME is ignored, as the convention says).</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "varnex");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "varnex");
    }
}
