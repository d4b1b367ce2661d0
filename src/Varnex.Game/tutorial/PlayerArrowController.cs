using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The guide arrow: turns toward its target every frame and hides its visible part while the target is nearer
/// than <see cref="HideDistance"/>. One look-at routine runs however often a new target is set.
/// </summary>
public sealed class PlayerArrowController : Component
{
    public const float HideDistance = 8f;

    /// <summary>How far the arrow's preset bob nods toward the target, and how long one nod takes.</summary>
    public const float NodDistance = 0.35f;
    public const float NodSeconds = 0.45f;

    public Transform? target;
    [Required]
    public SceneObject? arrowObject;
    private TweenHandle _arrow;
    private bool _isArrowActive;
    private Routine? _lookAtRoutine;
    private Vector3 _initialPosition;

    public static PlayerArrowController? Instance => Scene.CurrentInstance<PlayerArrowController>();

#pragma warning disable IDE1006 // the documented name
    public Vector3 targetPos => target?.Position ?? Transform.Position;
#pragma warning restore IDE1006

    /// <summary>True while the look-at routine runs.</summary>
    public bool IsChasing => _lookAtRoutine is { IsRunning: true };

    public bool IsArrowActive => _isArrowActive;

    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.DestroySecond);

    protected override void OnStart() => _initialPosition = Transform.LocalPosition;

    public void SetNewTarget(Transform newTarget)
    {
        target = newTarget;
        // A disabled arrow comes back when it is given somewhere to point.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        StartChase();
        if (!_isArrowActive) PlayArrow();
    }

    public void StartChase()
    {
        if (_lookAtRoutine is { IsRunning: true }) return;
        _lookAtRoutine = StartRoutine(LookAtRoutine());
    }

    public void StopChase()
    {
        StopRoutine(_lookAtRoutine);
        _lookAtRoutine = null;
    }

    public void DisableArrow()
    {
        _arrow.Pause();
        _isArrowActive = false;
        StopChase();
        SceneObject.SetActive(false);
    }

    public Vector3 GetLocalClose(float distance)
    {
        Vector3 to = targetPos - Transform.Position;
        return to.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(to) * distance;
    }

    public void HeartBeat() =>
        Scene.Tweens.PunchPosition(Transform, new Vector3(0f, 3f, 0f), 2f, 1, 1f).SetLoops(-1, LoopType.Yoyo);

    public void GoCloseAndReturnBack()
    {
        Vector3 to = Transform.LocalPosition + GetLocalClose(3f);
        Vector3 home = _initialPosition;
        Transform t = Transform;
        Scene.Tweens.LocalMove(t, to, 1f).SetDelay(1.1f).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => Scene.Tweens.LocalMove(t, home, 1f));
    }

    /// <summary>One pass a frame: face the target across the floor, show the arrow at <see cref="HideDistance"/> or more, hide it nearer.</summary>
    public void Track()
    {
        if (target is not { } t || t.SceneObject.IsDestroyed) return;
        Vector3 at = t.Position, from = Transform.Position;
        // Level, turned about the vertical only: tipped down at a place on the floor, the arrow over the head reads
        // on the screen as pointing beside it.
        if (MathF.Abs(at.X - from.X) + MathF.Abs(at.Z - from.Z) > 1e-4f) Transform.LookAt(new Vector3(at.X, from.Y, at.Z), MathX.Up);
        float d = Vector3.Distance(at, from);
        SceneObject arrow = arrowObject!;
        if (d < HideDistance && arrow.ActiveSelf) arrow.SetActive(false);
        else if (d >= HideDistance && !arrow.ActiveSelf) arrow.SetActive(true);
    }

    private IEnumerator<Wait> LookAtRoutine()
    {
        while (true)
        {
            Track();
            yield return Wait.NextFrame;
        }
    }

    private void PlayArrow()
    {
        _isArrowActive = true;
        if (_arrow.IsActive)
        {
            _arrow.Play();
            return;
        }
        // The preset animation: the arrow nods along its pointing axis, for as long as it is shown.
        Transform arrow = arrowObject!.Transform;
        _arrow = Scene.Tweens.LocalMove(arrow, arrow.LocalPosition + new Vector3(0f, 0f, NodDistance), NodSeconds)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
    }
}
