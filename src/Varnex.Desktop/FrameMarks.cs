using System.Diagnostics.Tracing;

namespace Varnex.Desktop;

/// <summary>
/// Marks the steady-state frames of a --frames run (after the warm-up, before the last frame's picture), so an
/// allocation trace of the whole program (dotnet-trace with the provider "Varnex-Frames") can keep only what those
/// frames allocate. Costs nothing while no trace listens.
/// </summary>
[EventSource(Name = "Varnex-Frames")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    [Event(1)]
    public void MeasureStart() => WriteEvent(1);

    [Event(2)]
    public void MeasureStop() => WriteEvent(2);
}
