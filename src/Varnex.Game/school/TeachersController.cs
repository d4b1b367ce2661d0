using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Marks the object that holds a classroom's teachers.</summary>
public sealed class TeachersController : Component
{
}
