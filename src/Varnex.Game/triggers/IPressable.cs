using Varnex.Platform;

namespace Varnex.Game;

/// <summary>An owner's reaction to its button being pressed.</summary>
public interface IPressable
{
    void OnPress();
}
