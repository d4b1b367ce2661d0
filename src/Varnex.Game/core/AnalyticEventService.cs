using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Sends the game's progression events: each machine opened counts as a level, so opening machine n completes level
/// n and starts level n + 1. The first instance is the scene's; a second stays in the scene unused. A service that
/// fails is logged once and the game goes on without its events.
/// </summary>
public sealed class AnalyticEventService : Component
{
    private bool _failed;

    public static AnalyticEventService? Instance => Scene.CurrentInstance<AnalyticEventService>();

    public static string OpenedName(string machineName) => "Machine " + machineName + "Opened";

    public static string ClosedName(string machineName) => "Machine " + machineName + "Closed";

    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.KeepFirst);

    public void MachineOpened(string machineName) => Send(ProgressionStatus.Start, OpenedName(machineName));

    public void MachineClosed(string machineName) => Send(ProgressionStatus.Complete, ClosedName(machineName));

    private void Send(ProgressionStatus status, string name)
    {
        if (_failed) return;
        try
        {
            Scene.Analytics.Progression(status, name, Scene.Time.TimeExact);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _failed = true;
            Scene.Log.Error("Analytics events cannot be sent: " + ex.Message + "; the game goes on without them.");
        }
    }
}
