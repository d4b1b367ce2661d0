using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The writing teacher walks left and right along the board while the board's writing fills.</summary>
public sealed class TeacherWritingController : Component
{
    public Image? _teacherWriting;
    public Transform? teachers;
    public Transform? leftTarget;
    public Transform? rightTarget;
    public Transform? teacherTransform;
    public float duration = 1f;
    public SharedFloat? durationMultiplier;
    public SharedSignal? leftWalk;
    public SharedSignal? rightWalk;
    private TweenHandle _leftTween;
    private TweenHandle _rightTween;
    private TweenHandle _fillTween;
    private TweenHandle _pending;
    // Made once: the walk goes back and forth for as long as the class runs.
    private Action? _toLeft;
    private Action? _afterLeft;
    private Action<float>? _fill;

    private float D => duration * SchoolOffers.Positive(durationMultiplier?.Value ?? 1f);

    /// <summary>A walk along the board runs or is about to start.</summary>
    public bool IsWriting => _leftTween.IsActive || _rightTween.IsActive || _pending.IsActive;

    public void WritingOn()
    {
        Scene.Log.Info("WritingOn");
        // A walk still running from an earlier start would keep sliding the teacher.
        KillAll();
        _pending = Scene.Tweens.Delay(0.5f, _toLeft ??= GoToLeftTarget, ignoreTimeScale: false);
    }

    public void WritingOff()
    {
        Scene.Log.Info("WritingOff");
        KillAll();
    }

    public void GoToLeftTarget()
    {
        leftWalk?.Raise();
        Transform mover = Mover();
        _leftTween = Scene.Tweens.MoveBy(mover, Offset(leftTarget), D).OnComplete(_afterLeft ??= AfterLeft);
    }

    private void AfterLeft()
    {
        if (_teacherWriting is not null) _teacherWriting.FillAmount = 0f;
        GoToRightTarget();
    }

    public void GoToRightTarget()
    {
        rightWalk?.Raise();
        Transform mover = Mover();
        float d = D;
        _rightTween = Scene.Tweens.MoveBy(mover, Offset(rightTarget), d).OnComplete(_toLeft ??= GoToLeftTarget);
        if (_teacherWriting is not null) _fillTween = Scene.Tweens.Float(0f, 1f, d, _fill ??= Fill);
    }

    // The board's image as it stands (the builder sets it once).
    private void Fill(float v)
    {
        if (_teacherWriting is { } image) image.FillAmount = v;
    }

    private System.Numerics.Vector3 Offset(Transform? target)
    {
        if (target is null) return System.Numerics.Vector3.Zero;
        System.Numerics.Vector3 from = (teacherTransform ?? Mover()).Position;
        System.Numerics.Vector3 delta = target.Position - from;
        return delta with { Y = 0f };
    }

    private Transform Mover() => teachers ?? Transform;

    private void KillAll()
    {
        _leftTween.Kill();
        _rightTween.Kill();
        _fillTween.Kill();
        _pending.Kill();
        _leftTween = default;
        _rightTween = default;
        _fillTween = default;
        _pending = default;
    }
}
