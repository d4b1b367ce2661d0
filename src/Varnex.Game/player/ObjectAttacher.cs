using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Keeps the offset to its target that it had at start.</summary>
public sealed class ObjectAttacher : Component
{
    public Transform? _target;
    private Vector3 _offset;

    protected override void OnStart()
    {
        if (_target is not null) _offset = Transform.Position - _target.Position;
    }

    protected override void OnFrame()
    {
        if (_target is not null) Transform.Position = _target.Position + _offset;
    }
}
