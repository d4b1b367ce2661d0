namespace Varnex.Platform;

/// <summary>Services that outlive a scene: one set for the application, handed to each scene it loads.</summary>
public sealed class EngineServices
{
    public Log Log { get; init; } = new();

    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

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
}
