using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>How one door wing opens: it turns to a local rotation over some seconds.</summary>
public sealed class DoorAnimation
{
    public Transform? wing;
    public Vector3 openEuler;
    public float duration = 0.6f;
    public Ease ease = Ease.OutBack;
}
