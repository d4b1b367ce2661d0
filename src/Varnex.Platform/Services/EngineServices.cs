namespace Varnex.Platform;

/// <summary>Services that outlive a scene: one set for the application, handed to each scene it loads.</summary>
public sealed class EngineServices : IDisposable
{
    public const string PreferencesFile = "prefs.db";
    public const string LogFile = "varnex.log";
    public const string AnalyticsFile = "analytics.jsonl";
    public const string LastSeenFile = "lastSeen";

    /// <summary>Engine seconds between checkpoints, the stores' and the game's (<see cref="Checkpoint"/>).</summary>
    public const double CheckpointSeconds = SqlitePreferenceStore.CheckpointSeconds;

    private FileLogSink? _logFile;
    private double _clock;
    private double _nextCheckpoint = CheckpointSeconds;

    /// <summary>
    /// Raised on the main thread every <see cref="CheckpointSeconds"/> of engine time, just before the stores' own
    /// background checkpoint, inside one preference event: owners of values kept in memory write them now.
    /// </summary>
    public event Action? Checkpoint;

    /// <summary>The host's wall clock; tests set one they move by hand. The engine itself never reads the time of day.</summary>
    public IWallClock WallClock { get; set; } = new ManualWallClock();

    /// <summary>The wall-clock moment the last session reached, kept apart from the preferences.</summary>
    public IMomentStore LastSeen { get; set; } = new MemoryMomentStore();

    public Log Log { get; init; } = new();

    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    /// <summary>The data folder, or null when there is none this session (tests, or a folder that cannot be written).</summary>
    public DataFolder? Data { get; set; }

    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    public IAnalytics Analytics { get; set; } = new MemoryAnalytics();

    /// <summary>Services for a test: in-memory stores, no data folder, a log capture.</summary>
    public static EngineServices ForTests(out LogCapture capture)
    {
        capture = new LogCapture();
        var services = new EngineServices();
        services.Log.AddSink(capture);
        return services;
    }

    /// <summary>
    /// The desktop's services: the data folder from --data-dir or the user's data home, with the log file,
    /// SQLite preferences and analytics lines in it. A folder that cannot be written is said once in the log and
    /// leaves the session on in-memory stores, except that preferences already stored there are read (and
    /// written back once the folder can be written again); the game runs either way. <paramref name="wallClock"/>
    /// stamps the analytics lines with the host's time.
    /// </summary>
    public static EngineServices CreateForDesktop(string? dataDirOverride, ILogSink console, Func<string>? stamp = null,
        Func<string, string?>? environment = null, Func<DateTimeOffset>? wallClock = null)
    {
        var services = new EngineServices();
        services.Log.AddSink(console);
        if (wallClock is not null) services.WallClock = new FuncWallClock(wallClock);
        DataFolder folder = DataFolder.Resolve(dataDirOverride, environment);
        if (!folder.TryEnsureWritable(out string error))
        {
            services.Log.Error($"Data folder {folder.Path} cannot be written: {error.TrimEnd('.')}; progress will not be kept this session.");
            // What was stored there is still the player's: read it, and keep trying to write it back.
            string stored = folder.PathOf(PreferencesFile);
            services.Preferences = File.Exists(stored)
                ? SqlitePreferenceStore.Open(stored, services.Log)
                : new MemoryPreferenceStore("the data folder cannot be written");
            return services;
        }

        services.Data = folder;
        var file = new FileLogSink(folder.PathOf(LogFile), console, stamp);
        if (file.IsEnabled) services.Log.AddSink(file);
        services._logFile = file;
        services.Preferences = SqlitePreferenceStore.Open(folder.PathOf(PreferencesFile), services.Log);
        services.Analytics = new JsonLinesAnalytics(folder.PathOf(AnalyticsFile), services.Log, wallClock);
        services.LastSeen = new FileMomentStore(folder, LastSeenFile, services.Log);
        return services;
    }

    /// <summary>
    /// Lets the stores do their upkeep on the engine's clock (retries, checkpoints, flushes); the scene director
    /// calls it after every tick with the unscaled frame time.
    /// </summary>
    public void Upkeep(float frameSeconds)
    {
        _clock += frameSeconds;
        if (_clock >= _nextCheckpoint)
        {
            _nextCheckpoint = _clock + CheckpointSeconds;
            RunCheckpoint();
        }
        (Preferences as IServiceUpkeep)?.Upkeep(_clock);
        (Analytics as IServiceUpkeep)?.Upkeep(_clock);
    }

    /// <summary>Raises <see cref="Checkpoint"/> now, its writes committed together.</summary>
    public void RunCheckpoint()
    {
        using (Preferences.BeginEvent()) Checkpoint?.Invoke();
    }

    /// <summary>Closes the files; the desktop calls it after the quit callbacks have run.</summary>
    public void Dispose()
    {
        (Preferences as IDisposable)?.Dispose();
        (Analytics as IDisposable)?.Dispose();
        if (_logFile is not null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
            _logFile = null;
        }
    }
}
