using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>One door wing's opening: the wing turns to <see cref="OpenEuler"/> (local) over <see cref="Duration"/> seconds.</summary>
public sealed record DoorAnimation(Transform Wing, Vector3 OpenEuler, float Duration);

/// <summary>Doors whose wings swing open together when what they close opens.</summary>
public sealed class DoorController : Component
{
    public DoorAnimation?[] doorAnimations = new DoorAnimation?[2];

    /// <summary>Plays every wing's animation, in order.</summary>
    public void Open()
    {
        foreach (DoorAnimation? door in doorAnimations)
        {
            if (door is null) continue;
            Scene.Tweens.LocalRotate(door.Wing, door.OpenEuler, door.Duration).SetEase(Ease.OutBack);
        }
    }
}
