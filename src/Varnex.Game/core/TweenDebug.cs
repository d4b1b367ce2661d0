using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Logs a scene tween's play, step and rewind; hook its methods up as the tween's callbacks.</summary>
public sealed class TweenDebug : Component
{
    public void OnPlay() => Scene.Log.Info("Tween Play");

    public void OnStep() => Scene.Log.Info("Tween Step");

    public void OnRewind() => Scene.Log.Info("Tween Rewind");
}
