using System.Diagnostics.Tracing;

namespace Varnex.Bench;

/// <summary>
/// Marks where the timed ticks start and stop, so a trace of a whole run (dotnet-trace with the provider
/// "Varnex-Bench") can keep only what the measured ticks allocate, leaving out the warm-up and the scene's building.
/// </summary>
[EventSource(Name = "Varnex-Bench")]
internal sealed class BenchMarks : EventSource
{
    public static readonly BenchMarks Log = new();

    [Event(1)]
    public void MeasureStart() => WriteEvent(1);

    [Event(2)]
    public void MeasureStop() => WriteEvent(2);
}
