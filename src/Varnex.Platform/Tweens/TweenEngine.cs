namespace Varnex.Platform;

/// <summary>Which clock a tween advances on.</summary>
public enum TweenClock
{
    Frame,
    Physics,
}

/// <summary>The scene's tweens. (Placeholder: the full engine replaces this file.)</summary>
public sealed partial class TweenEngine
{
    private readonly Scene _scene;

    internal TweenEngine(Scene scene) => _scene = scene;

    internal Scene Scene => _scene;

    internal void Update(TweenClock clock, float deltaTime, float unscaledDeltaTime)
    {
        _ = clock;
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }

    /// <summary>Drops the tweens bound to an object that was disabled or destroyed.</summary>
    internal void OnObjectDeactivated(SceneObject obj) => _ = obj;
}
