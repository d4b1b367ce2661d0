namespace Varnex.Platform;

public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<(ProgressionStatus Status, string Progression)> _events = [];

    public IReadOnlyList<(ProgressionStatus Status, string Progression)> Events => _events;

    public void Progression(ProgressionStatus status, string progression) => _events.Add((status, progression));
}
