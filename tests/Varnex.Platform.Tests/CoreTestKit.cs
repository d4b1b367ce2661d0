/*
 * Gives the engine tests a scene and a component that logs its lifecycle callbacks, so that a test
 * can compare their order with an expected list. The overrides in Recorder all go through Note,
 * which appends to Journal.
 */
using Varnex.Platform;
using Varnex.Tests;

namespace Varnex.Platform.Tests;

/// <summary>The engine tests' scene: the shared scaffold as it is.</summary>
internal sealed class TestScene(int seed = 1) : SceneScaffold(seed);

/// <summary>Writes every callback it receives to a shared journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Can be replaced, so several recorders may write to one list and show their order across
    /// objects.
    /// </summary>
    public List<string> Journal = [];

    public string Label = "";

    /// <summary>
    /// Label "a" turns Create into a.Create; an empty one leaves the bare name.
    /// </summary>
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
