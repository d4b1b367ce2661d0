/*
 * Punches the target's scale for a moment, starting from the scale it had when the component was
 * created.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A short shake of a model's scale, played when a paper machine prints.</summary>
public sealed class Jiggle : Component
{
    public Transform? target;
    public float duration = 0.25f;
    public float strength = 0.12f;

    private TweenHandle _tween;
    private Vector3 _restScale = Vector3.One;

    public int PlayCount { get; private set; }

    protected override void OnCreate() => _restScale = (target ?? Transform).LocalScale;

    public void Play()
    {
        Transform t = target ?? Transform;
        // A punch cut off midway leaves the scale distorted, so the rest scale is put back before
        // the next one starts.
        _tween.Kill();
        t.LocalScale = _restScale;
        _tween = Scene.Tweens.PunchScale(t, new Vector3(strength, -strength, strength), duration, 6, 0.5f);
        PlayCount++;
    }
}
