using Varnex.Platform;

namespace Varnex.Platform.Tests;

/// <summary>A scene with in-memory services and a captured log, stepped at 60 frames per second.</summary>
internal sealed class TestScene
{
    public const float Frame = 1f / 60f;

    public TestScene(int seed = 1)
    {
        Services = EngineServices.ForTests(out LogCapture capture);
        Log = capture;
        Scene = new Scene("Test", Services, seed);
    }

    public EngineServices Services { get; }

    public LogCapture Log { get; }

    public Scene Scene { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));
}

/// <summary>Writes every callback it receives to a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal = [];

    public string Label = "";

    private void Note(string what) => Journal.Add(Label.Length == 0 ? what : $"{Label}.{what}");

    protected internal override void OnCreate() => Note("Create");

    protected internal override void OnEnabled() => Note("Enabled");

    protected internal override void OnStart() => Note("Start");

    protected internal override void OnFrame() => Note("Frame");

    protected internal override void OnPhysicsStep() => Note("Physics");

    protected internal override void OnAfterFrame() => Note("AfterFrame");

    protected internal override void OnDisabled() => Note("Disabled");

    protected internal override void OnDestroyed() => Note("Destroyed");

    protected internal override void OnApplicationQuit() => Note("Quit");
}
