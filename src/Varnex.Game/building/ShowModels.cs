using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Shows a group of models when its object is switched on: with a shake while the game runs (an area just bought),
/// without one as the scene loads (an area restored open).
/// </summary>
public sealed class ShowModels : Component
{
    public DoModel? models;

    protected override void OnEnabled() => models?.SetActive(true, isShake: Scene.Time.Time > 0f);
}
