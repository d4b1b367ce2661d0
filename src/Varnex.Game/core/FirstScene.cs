using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The tiny first scene's only job: at creation, hand over to the loading scene.</summary>
public sealed class FirstScene : Component
{
    protected override void OnCreate() => Loader.Load(Scene);
}
