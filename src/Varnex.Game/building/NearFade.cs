using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Fades its object as the tracked object comes near: each frame the dissolve takes the tracked position and the
/// object's own material turns see-through within <see cref="near"/>, fully solid from <see cref="far"/> on (the
/// desktop draws a material's alpha as it is). A closed area's shutters fade so the player sees what stands behind.
/// </summary>
public sealed class NearFade : Component
{
    public DistanceTargetDisovle? dissolve;
    public float near = 1.2f;
    public float far = 3.5f;
    public float minAlpha = 0.25f;
    private Color _solid;
    private bool _taken;

    protected override void OnFrame()
    {
        if (dissolve?.MaterialRef is not { } material) return;
        if (!_taken)
        {
            _solid = material.Color;
            _taken = true;
        }
        dissolve.Uptade();
        if (!material.HasVector(DistanceTargetDisovle.PositionProperty)) return;
        Vector4 p = material.GetVector(DistanceTargetDisovle.PositionProperty);
        Vector3 at = Transform.Position;
        float distance = new Vector2(p.X - at.X, p.Z - at.Z).Length();
        // Only on the tracked object's own floor.
        if (MathF.Abs(p.Y - at.Y) > 2f) distance = far;
        float t = Math.Clamp((distance - near) / MathF.Max(0.01f, far - near), 0f, 1f);
        material.Color = _solid with { A = _solid.A * (minAlpha + ((1f - minAlpha) * t)) };
    }
}
