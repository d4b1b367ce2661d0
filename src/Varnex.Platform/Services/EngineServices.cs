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
    private DataFolderLock? _lock;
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

    /// <summary>
    /// The data folder this copy holds, or null when there is none this session (tests, or a folder that cannot be
    /// made). It may be unwritable for a while (a full disk, a read-only folder): its users read what they can and retry.
    /// </summary>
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
    /// SQLite preferences and analytics lines in it. The folder's lock is taken first, before any file of it is
    /// touched; a folder another copy holds throws <see cref="DataFolderInUseException"/> with nothing written.
    /// Leftovers of a copy that ended mid-write are removed once the lock is held. A folder that cannot be written
    /// is said once in the log; what is stored there is still read, and the stores keep trying to write it back.
    /// <paramref name="wallClock"/> stamps the analytics lines with the host's time.
    /// </summary>
    public static EngineServices CreateForDesktop(string? dataDirOverride, ILogSink console, LogStamp? stamp = null,
        Func<string, string?>? environment = null, Func<DateTimeOffset>? wallClock = null)
    {
        DataFolder folder = DataFolder.Resolve(dataDirOverride, environment);
        DataFolderLock held = DataFolderLock.TryTake(folder.Path, out string? lockProblem) ?? throw new DataFolderInUseException(folder.Path);
        var services = new EngineServices { _lock = held };
        services.Log.AddSink(console);
        if (wallClock is not null) services.WallClock = new FuncWallClock(wallClock);
        bool exists = Directory.Exists(folder.Path);
        IReadOnlyList<string> removed = exists ? folder.RemoveLeftovers() : [];
        if (exists)
        {
            // The log file comes first, so that what follows is in it; one that cannot be opened is tried again later.
            FileLogSink file = stamp is null
                ? new FileLogSink(folder.PathOf(LogFile), console, clock: () => services._clock)
                : new FileLogSink(folder.PathOf(LogFile), console, stamp, () => services._clock);
            services.Log.AddSink(file);
            services._logFile = file;
        }
        if (lockProblem is not null && exists) services.Log.Warning($"Data folder {folder.Path} cannot be locked ({lockProblem.TrimEnd('.')}); another copy of the game could use it too.");
        foreach (string name in removed) services.Log.Info($"Removed {name}, left in {folder.Path} by a copy that ended mid-write.");

        if (!folder.TryEnsureWritable(out string error))
        {
            if (!Directory.Exists(folder.Path))
            {
                services.Log.Error($"Data folder {folder.Path} cannot be written: {error.TrimEnd('.')}; progress will not be kept this session.");
                services.Preferences = new MemoryPreferenceStore("the data folder cannot be made");
                return services;
            }
            services.Log.Error($"Data folder {folder.Path} cannot be written: {error.TrimEnd('.')}; what is stored there is read, and saving is retried every {SqlitePreferenceStore.RetrySeconds:0} s.");
            // What was stored there is still the player's: read it, and keep trying to write it back.
            services.Data = folder;
            services.Preferences = SqlitePreferenceStore.Open(folder.PathOf(PreferencesFile), services.Log);
            return services;
        }

        services.Data = folder;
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
        _logFile?.Upkeep(_clock);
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
        // Last: until every file is closed, the folder is this copy's.
        _lock?.Dispose();
        _lock = null;
    }
}
