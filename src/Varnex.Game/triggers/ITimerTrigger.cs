using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A timed trigger's machine: one completed cycle hands over or takes one good.</summary>
public interface ITimerTrigger
{
    void FireTimerInteract(bool isPlayer);
}
