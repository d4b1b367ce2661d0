/*
 * Starts one rotation tween per assigned door wing and returns while the tweens carry out the
 * swing.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Doors that swing open, one animation per wing.</summary>
public sealed class DoorController : Component
{
    public DoorAnimation[] doorAnimations = [new DoorAnimation(), new DoorAnimation()];

    /// <summary>
    /// Turns true as the swing starts, not when it ends.
    /// </summary>
    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        foreach (DoorAnimation animation in doorAnimations)
        {
            // Both default entries have a null wing until one is assigned.
            if (animation.wing is null) continue;
            Scene.Tweens.LocalRotate(animation.wing, animation.openEuler, animation.duration).SetEase(animation.ease);
        }
    }
}
