// Temporary signatures of engine parts that are being built on other branches.
// Delete this file when main brings the real ones (then fix any signature drift).
using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Linear comes first and so is the value of default(Ease). Members are numbered by position, so a
/// name put in the middle shifts the number of those after it; add new ones at the end.
/// </summary>
public enum Ease { Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo, InCirc, OutCirc, InOutCirc, InBack, OutBack, InOutBack, InElastic, OutElastic, InOutElastic, InBounce, OutBounce, InOutBounce }

public enum LoopType { Restart, Yoyo, Incremental }

public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd, WorldAxisAdd }

/// <summary>
/// Setters and callback hooks return the same instance, so they chain without allocating another
/// tween. Kill, Complete, Pause and Play return void and so can only end a chain.
/// </summary>
public class Tween
{
    public float Duration => 0f;
    public float Elapsed => 0f;
    public int CompletedLoops => 0;
    /// <summary>
    /// Constant false, as is IsPlaying, so a loop that waits while either one holds ends at its
    /// first check.
    /// </summary>
    public bool IsActive => false;
    public bool IsPlaying => false;
    public Tween SetEase(Ease e) { _ = e; return this; }
    /// <summary>
    /// The argument's type picks the overload: a lambda or method group lands here, an Ease value
    /// in the other. A literal null also binds here, because an enum cannot be null.
    /// </summary>
    public Tween SetEase(Func<float, float> curve) { _ = curve; return this; }
    public Tween SetDelay(float seconds) { _ = seconds; return this; }
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { _ = count; _ = type; return this; }
    public Tween SetClock(TweenClock clock) { _ = clock; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { _ = ignore; return this; }
    public Tween SetTarget(SceneObject target) { _ = target; return this; }
    public Tween OnStart(Action a) { _ = a; return this; }
    public Tween OnUpdate(Action a) { _ = a; return this; }
    public Tween OnComplete(Action a) { _ = a; return this; }
    public Tween OnKill(Action a) { _ = a; return this; }
    public void Kill(bool complete = false) { _ = complete; }
    public void Complete() { }
    public void Pause() { }
    public void Play() { }
}

/// <summary>
/// Being a Tween, a sequence can itself be passed to Append, Join, Insert or Prepend. The setters
/// inherited from Tween return Tween, not Sequence, so they belong last in a chain:
/// Append(a).SetDelay(1f) compiles, while SetDelay(1f).Append(a) does not.
/// </summary>
public sealed class Sequence : Tween
{
    public Sequence Append(Tween t) { _ = t; return this; }
    public Sequence Join(Tween t) { _ = t; return this; }
    public Sequence Insert(float atTime, Tween t) { _ = atTime; _ = t; return this; }
    public Sequence AppendInterval(float seconds) { _ = seconds; return this; }
    public Sequence AppendCallback(Action a) { _ = a; return this; }
    public Sequence InsertCallback(float atTime, Action a) { _ = atTime; _ = a; return this; }
    public Sequence Prepend(Tween t) { _ = t; return this; }
    public Sequence PrependInterval(float seconds) { _ = seconds; return this; }
}

/// <summary>
/// A struct with no fields: a default handle can be asked or killed without a null check, and two
/// handles cannot be told apart by value.
/// </summary>
public readonly struct TweenHandle
{
    public bool IsActive => false;
    public void Kill(bool complete = false) { _ = complete; }
    public void Complete() { }
    /// <summary>
    /// Lets a tween be assigned straight to a TweenHandle variable, a Sequence too since it derives
    /// from Tween. The tween is not kept: the result is the default handle, for a null argument as
    /// well.
    /// </summary>
    public static implicit operator TweenHandle(Tween t) { _ = t; return default; }
}

public sealed partial class TweenEngine
{
    public int ActiveCount => 0;
    /// <summary>
    /// Like the other factories here, returns a new tween on each call and never null, so setters
    /// can be chained on the result directly. The transform is not written during the call.
    /// </summary>
    public Tween Move(Transform t, Vector3 to, float duration) => new();
    public Tween LocalMove(Transform t, Vector3 to, float duration) => new();
    public Tween MoveBy(Transform t, Vector3 delta, float duration) => new();
    public Tween Jump(Transform t, Vector3 to, float power, int jumps, float duration, bool snapping = false) => new();
    public Tween LocalJump(Transform t, Vector3 to, float power, int jumps, float duration, bool snapping = false) => new();
    public Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new();
    public Tween LocalRotate(Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => new();
    public Tween RotateQuaternion(Transform t, Quaternion to, float duration) => new();
    public Tween LocalRotateQuaternion(Transform t, Quaternion to, float duration) => new();
    public Tween LookAt(Transform t, Vector3 worldPoint, float duration) => new();
    public Tween Scale(Transform t, Vector3 to, float duration) => new();
    public Tween Scale(Transform t, float to, float duration) => new();
    public Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => new();
    public Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => new();
    /// <summary>
    /// A call that leaves out strength binds to this overload, since the Vector3 one requires it;
    /// pass a vector to give the axes different strengths.
    /// </summary>
    public Tween ShakeScale(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => new();
    public Tween ShakeScale(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => new();
    public Tween ShakePosition(Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => new();
    public Tween Float(float from, float to, float duration, Action<float> onValue) => new();
    public Tween Int(int from, int to, float duration, Action<int> onValue) => new();
    /// <summary>
    /// ignoreTimeScale defaults to true, so a caller that wants a delay tied to the time scale has
    /// to pass false explicitly.
    /// </summary>
    public Tween Delay(float seconds, Action callback, bool ignoreTimeScale = true) => new();
    public Sequence Sequence() => new();
    public void KillAll(SceneObject target, bool complete = false) { }
    public void KillAll(Transform target, bool complete = false) { }
    public bool IsTweening(SceneObject target) => false;
}

/// <summary>
/// Both vectors come back exactly as passed, with no halving and no sign check, so negative extents
/// stay negative. default(Bounds) skips the constructor and has zero for both.
/// </summary>
public readonly struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 Center => center;
    public Vector3 Extents => extents;
}

public class BoxCollider : Collider { public Vector3 Size { get; set; } = Vector3.One; public Vector3 Center { get; set; } }
public class SphereCollider : Collider { public float Radius { get; set; } = 0.5f; public Vector3 Center { get; set; } }
public class CapsuleCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 2f; public int Direction { get; set; } = 1; public Vector3 Center { get; set; } }

/// <summary>
/// Values are single bits and combine: Sides and Below together are 5. Test one with a mask, as in
/// (flags &amp; Below) != 0, since an equality test misses combinations.
/// </summary>
[Flags] public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

public sealed class CharacterBody : Component
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Vector3 Center { get; set; }
    public bool DetectCollisions { get; set; } = true;
    public bool IsGrounded => true;
    public Vector3 Velocity => Vector3.Zero;
    /// <summary>
    /// Adds the displacement to the position as it is, with no time step applied: for 3 units per
    /// second over a 0.02 s frame the caller passes 0.06. Radius, Height, Center and
    /// DetectCollisions are not read, and the result is None.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement) { Transform.Position += displacement; return CollisionFlags.None; }
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// The combined names are sums of the axis bits: FreezePosition is 2 + 4 + 8 = 14, FreezeRotation
/// 16 + 32 + 64 = 112, FreezeAll 14 + 112 = 126. A changed axis bit must be carried into them.
/// </summary>
[Flags] public enum RigidbodyConstraints { None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8, FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64, FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126 }

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>
    /// Leaves Velocity alone, as AddTorque does AngularVelocity: both properties hold whatever was
    /// last assigned to them.
    /// </summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force) { }
    public bool IsSleeping => false;
    public void Sleep() { }
    public void WakeUp() { }
}
