using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Keeps over the followed object in x and z, at its own height.</summary>
public sealed class FollowPerson : Component
{
    public Component? charac;

    protected override void OnFrame()
    {
        if (charac is null) return;
        System.Numerics.Vector3 target = charac.Transform.Position;
        Transform.Position = new System.Numerics.Vector3(target.X, Transform.Position.Y, target.Z);
    }
}
