using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A group of models shown or hidden together; shown with a shake of their scale.</summary>
public sealed class DoModel : Component
{
    public const float ShakeSeconds = 0.5f;
    public const float ShakeStrength = 0.2f;

    public List<SceneObject> models = [];

    public void SetActive(bool active, bool isShake)
    {
        foreach (SceneObject model in models)
        {
            if (!active)
            {
                model.SetActive(false);
                continue;
            }
            model.SetActive(true);
            if (!isShake) continue;
            // A shake still running is finished first, so the model never keeps a shaken scale.
            Scene.Tweens.KillAll(model, complete: true);
            Scene.Tweens.ShakeScale(model.Transform, ShakeSeconds, new Vector3(ShakeStrength), 10, 90f, fadeOut: true);
        }
    }
}
