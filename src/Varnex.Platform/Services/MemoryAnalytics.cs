/*
 * Appends each progression event to an in-memory list, in call order and with its game time
 * unrounded.
 */
namespace Varnex.Platform;

public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<(ProgressionStatus Status, string Progression, double GameTime)> _events = [];

    /// <summary>
    /// A live view, not a snapshot: later events show up in it.
    /// </summary>
    public IReadOnlyList<(ProgressionStatus Status, string Progression, double GameTime)> Events => _events;

    public int Initializations { get; private set; }

    public void Initialize() => Initializations++;

    public void Progression(ProgressionStatus status, string progression, double gameTime) => _events.Add((status, progression, gameTime));
}
