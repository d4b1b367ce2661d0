using Varnex.Platform;

namespace Varnex.Game;

/// <summary>An empty component that gives the background-load routine an owner in the loading scene.</summary>
public sealed class LoadingHolder : Component
{
}
