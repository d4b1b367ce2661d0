/*
 * Carries the teacher through two chains of tweens, in which each leg's completion callback starts
 * the next. GoToTheBoard leads through WalkToBoard and FaceBoard to StartWriting; GoBackToChair
 * leads through WalkToChair and FaceDesk to SitDown. OnBiologyTeacherChange picks a chain from the
 * IsTeacherWorking flag, and isProgress holds off a further start until the running chain ends.
 * Both ends read the flag again, so a change made on the way is acted on there. The legs use
 * positions that OnCreate stored beforehand.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Moves the teacher between the chair at the teacher desk and the board: up, chair back, walk, write while the
/// teacher works; back, turn, sit when work stops. Every time scales with <see cref="multiplier"/>.
/// </summary>
public sealed class TeacherAnimController : Component
{
    public const string WalkTrigger = "walk";
    public const string IdleTrigger = "idle";
    public const string SitBackTrigger = "sitBack";
    public const string LeftTrigger = "Left";
    public const string RightTrigger = "Right";
    public const string IsStandUpParameter = "IsStandUp";
    public const string MultiplierParameter = "Multiplier";

    /// <summary>Set with the writing layer, so a reader without layers can show the writing too.</summary>
    public const string IsWritingParameter = "IsWriting";

    public const int WritingLayer = 1;

    public bool isLeft = true;
    public SharedBool? IsTeacherWorking;
    public SharedSignal? OnWritingBoard;
    public SharedSignal? OnWritingBoardEnd;
    public Animator? animator;
    public SceneObject? chair;
    public Transform? BoardTarget;
    public Transform? BoardPos;
    public Transform? backChairPos;
    public Transform? teacherDesk;
    public SharedFloat? multiplier;
    public Vector3 firstTeacherPos;
    public Vector3 chairPos;
    public Quaternion chairRot = Quaternion.Identity;
    public Vector3 _backChairPos;
    public Quaternion _backChairRot = Quaternion.Identity;
    public Vector3 boardTarget;
    public Vector3 boardLookAtPos;
    public Vector3 _teacherDesk;
    public float _teacherDeskX;
    public float _teacherDeskZ;
    public bool isProgress;
    public bool onGoingBack;
    /// <summary>
    /// Remembers a flag change heard during the walk to the chair, so that SitDown schedules
    /// another look at the flag.
    /// </summary>
    public bool isBack;

    private TweenHandle _move;
    private TweenHandle _turn;
    private TweenHandle _pending;

    /// <summary>True while the teacher stands at the board (writing or about to), false when seated or on the way back.</summary>
    public bool IsAtBoard { get; private set; }

    /// <summary>
    /// Read afresh as legs start, so a changed multiplier counts from the next leg; a missing one
    /// counts as 1. At M = 0.5 the way to the board takes 0.25 + 1 + 0.25 = 1.5 seconds.
    /// </summary>
    private float M => SchoolOffers.Positive(multiplier?.Value ?? 1f);

    private bool Working => IsTeacherWorking is { Value: true };

    /// <summary>
    /// Stores the positions once as values, so scene objects moved later do not change the route;
    /// the place where the teacher stands now becomes the end of the walk back. A missing reference
    /// leaves its field as it was.
    /// </summary>
    protected override void OnCreate()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        firstTeacherPos = Transform.Position;
        if (chair is not null)
        {
            chairPos = chair.Transform.Position;
            chairRot = chair.Transform.Rotation;
        }
        if (backChairPos is not null)
        {
            _backChairPos = backChairPos.Position;
            _backChairRot = backChairPos.Rotation;
        }
        if (BoardTarget is not null) boardTarget = BoardTarget.Position;
        if (BoardPos is not null) boardLookAtPos = BoardPos.Position;
        if (teacherDesk is not null)
        {
            _teacherDesk = teacherDesk.Position;
            _teacherDeskX = _teacherDesk.X;
            _teacherDeskZ = _teacherDesk.Z;
        }
    }

    /// <summary>The reaction to a change of the working flag.</summary>
    public void OnBiologyTeacherChange()
    {
        bool working = Working;
        if (working && !isProgress)
        {
            isProgress = true;
            GoToTheBoard();
        }
        else if (!working && !isProgress)
        {
            isProgress = true;
            GoBackToChair();
        }
        if (onGoingBack) isBack = true;
    }

    public void GoToTheBoard()
    {
        KillMoves();
        isProgress = true;
        animator?.SetBool(IsStandUpParameter, true);
        float m = M;
        if (chair is not null)
        {
            Scene.Tweens.Move(chair.Transform, _backChairPos, m * 0.5f);
            // 135 or 225 turns the chair 45 to one side of the 180 that SitDown gives it; this
            // turn takes 0.5 seconds whatever the multiplier.
            Scene.Tweens.Rotate(chair.Transform, new Vector3(0f, isLeft ? 135f : 225f, 0f), 0.5f);
        }
        _turn = Scene.Tweens.LookAt(Transform, boardTarget, m * 0.5f).OnComplete(WalkToBoard);
    }

    public void GoBackToChair()
    {
        KillMoves();
        isProgress = true;
        // Cleared before OnWritingBoardEnd is raised, so its listeners already read false.
        IsAtBoard = false;
        animator?.SetLayerWeight(WritingLayer, 0f);
        animator?.SetBool(IsWritingParameter, false);
        OnWritingBoardEnd?.Raise();
        animator?.SetTrigger(IdleTrigger);
        _turn = Scene.Tweens.LookAt(Transform, firstTeacherPos, M * 0.5f).OnComplete(WalkToChair);
    }

    public void SetLeftStrafe() => animator?.SetTrigger(LeftTrigger);

    public void SetRightStrafe() => animator?.SetTrigger(RightTrigger);

    public void SetAnimMultiplier(float value) => animator?.SetFloat(MultiplierParameter, value);

    private void WalkToBoard()
    {
        animator?.SetTrigger(WalkTrigger);
        animator?.SetBool(IsStandUpParameter, false);
        _move = Scene.Tweens.Move(Transform, boardTarget, M * 2f).SetEase(Ease.Linear).OnComplete(FaceBoard);
    }

    private void FaceBoard() => _turn = Scene.Tweens.LookAt(Transform, boardLookAtPos, M * 0.5f).OnComplete(StartWriting);

    private void StartWriting()
    {
        animator?.SetTrigger(IdleTrigger);
        animator?.SetLayerWeight(WritingLayer, 1f);
        animator?.SetBool(IsWritingParameter, true);
        // Set on arrival and before the signal: it is still false during the walk here, and
        // listeners of OnWritingBoard read true.
        IsAtBoard = true;
        OnWritingBoard?.Raise();
        isProgress = false;
        // Work may have stopped on the way: the flag decides, not the walk that just ended.
        if (!Working)
        {
            isProgress = true;
            GoBackToChair();
        }
    }

    private void WalkToChair()
    {
        animator?.SetTrigger(WalkTrigger);
        onGoingBack = true;
        _move = Scene.Tweens.Move(Transform, firstTeacherPos, M * 2f).OnComplete(FaceDesk);
    }

    private void FaceDesk()
    {
        onGoingBack = false;
        // The teacher's own height replaces the desk's, which keeps the look level instead of
        // tilting it.
        var desk = new Vector3(_teacherDeskX, Transform.Position.Y, _teacherDeskZ);
        _turn = Scene.Tweens.LookAt(Transform, desk, M * 0.5f).OnComplete(SitDown);
    }

    private void SitDown()
    {
        animator?.SetTrigger(SitBackTrigger);
        isProgress = false;
        if (chair is not null)
        {
            Scene.Tweens.Move(chair.Transform, chairPos, 0.5f);
            Scene.Tweens.Rotate(chair.Transform, new Vector3(0f, 180f, 0f), M * 0.5f);
        }
        // Working also catches a flag raised during the turns, when onGoingBack is false and
        // isBack stays unset. Setting isProgress again keeps a flag change within the 0.5 second
        // delay from starting a trip of its own.
        if (isBack || Working)
        {
            isBack = false;
            isProgress = true;
            _pending = Scene.Tweens.Delay(0.5f, GoToBoardIfStillWorking, ignoreTimeScale: false);
        }
    }

    private void GoToBoardIfStillWorking()
    {
        // The flag may have dropped during the delay; the teacher then stays seated, and clearing
        // isProgress lets the next change start a trip.
        if (Working) GoToTheBoard();
        else isProgress = false;
    }

    /// <summary>
    /// Runs first in both chains, so that a leg or delay left from an earlier trip does not run
    /// beside the new one. The chair's tweens are not held in these handles.
    /// </summary>
    private void KillMoves()
    {
        _move.Kill();
        _turn.Kill();
        _pending.Kill();
        _move = default;
        _turn = default;
        _pending = default;
    }
}
