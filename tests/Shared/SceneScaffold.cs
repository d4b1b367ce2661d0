using Varnex.Platform;

namespace Varnex.Tests;

/// <summary>
/// A fresh scene with in-memory services and a captured log, stepped by the test at 60 frames per second. Shared by
/// the engine's and the game's tests (linked into both).
/// </summary>
internal class SceneScaffold
{
    public const float Frame = 1f / 60f;

    public SceneScaffold(int seed = 1)
    {
        Services = EngineServices.ForTests(out LogCapture capture);
        Log = capture;
        Scene = new Scene("Test", Services, seed);
    }

    public EngineServices Services { get; }

    public LogCapture Log { get; }

    public Scene Scene { get; }

    public void Step(int frames = 1, float frame = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));
}
