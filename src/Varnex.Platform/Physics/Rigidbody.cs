using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Varnex.Platform;

/// <summary>
/// A body moved by the physics step (Jitter2 underneath): gravity, forces and impulses, contacts with solid
/// colliders and other bodies, sleep when at rest. Its shape is made of the solid colliders on its object and
/// children. A kinematic body is moved only by the game (<see cref="MovePosition"/> or its transform) and pushes
/// dynamic bodies without being pushed.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _moveTarget;
    private bool _hasMoveTarget;
    private bool _moving;
    private int _sleepRequest; // 0 none, 1 sleep, 2 wake
    private int _syncedVersion = int.MinValue;
    private bool _staysAsleepOnContact;
    private float _sleepDelay = 1f;
    private bool _resting;
    private bool _parked;
    private float _stillTime;

    // Below these a body counts as still; each body is judged on its own, not with the pile it touches.
    private const float StillSpeed = 0.1f;
    private const float StillSpin = 0.3f;

    internal JBody? Body;
    internal bool ShapesDirty;

    /// <summary>
    /// Once asleep, the body lies still as a fixed solid until the game moves or pushes it: what lands on it rests on it
    /// without waking it, so a pile that keeps receiving coins settles coin by coin instead of staying awake as a whole.
    /// Bodies lying on it are woken when it is moved away or switched off.
    /// </summary>
    public bool StaysAsleepOnContact
    {
        get => _staysAsleepOnContact;
        set
        {
            _staysAsleepOnContact = value;
            if (!value && _resting && !_simple && Live is { } b) StopResting(b);
        }
    }

    /// <summary>Seconds a body must stay nearly still before it goes to sleep.</summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = MathF.Max(0f, value);
            if (Live is { } b) b.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
        }
    }

    /// <summary>Asleep and held as a fixed solid (see <see cref="StaysAsleepOnContact"/>).</summary>
    internal bool IsResting => _resting;

    public float Mass
    {
        get => _mass;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Live is { } b) { Wake(b); b.AffectedByGravity = value; b.SetActivationState(true); Dirty(); }
            else if (_inSimple) WakeSimple();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Live is { } b)
            {
                _resting = false;
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
                else ApplyMass();
                b.SetActivationState(true);
                Dirty();
            }
            else if (_inSimple)
            {
                WakeSimple();
                if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            }
            // A held piece blocks walkers, a loose one does not: its colliders change grids.
            if (_simple && SceneObjectOrNull is { } o) o.Scene.Physics.RegridBody(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Live is { } b) { b.AllowedMotion = ToAxes(value); Dirty(); } }
    }

    /// <summary>Linear drag per second (velocity shrinks by 1 / (1 + drag * dt) each step).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public Vector3 Velocity
    {
        get => Live is { } b ? From(b.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Live is { } b && !_isKinematic) { Wake(b); b.Velocity = To(value); b.SetActivationState(true); Dirty(); }
            else if (_inSimple && !_isKinematic) WakeSimple();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Live is { } b ? From(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Live is { } b && !_isKinematic) { Wake(b); b.AngularVelocity = To(value); b.SetActivationState(true); Dirty(); }
            else if (_inSimple && !_isKinematic) WakeSimple();
        }
    }

    public bool IsSleeping
    {
        get
        {
            if (_simple) return _resting;
            if (_sleepRequest != 0) return _sleepRequest == 1;
            return _resting || (Live is { } b && !b.IsActive);
        }
    }

    public void Sleep()
    {
        if (_inSimple) { RestSimple(); return; }
        if (Live is not { } b) return;
        b.SetActivationState(false);
        _sleepRequest = 1;
        Dirty();
    }

    public void WakeUp()
    {
        if (_inSimple) { WakeSimple(); return; }
        if (Live is not { } b) return;
        Wake(b);
        b.SetActivationState(true);
        _sleepRequest = 2;
        Dirty();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_inSimple) { AddForceSimple(force, mode); return; }
        if (Live is not { } b || _isKinematic) return;
        Wake(b);
        JVector f = To(force);
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(f); break;
            case ForceMode.Acceleration: b.AddForce(f * _mass); break;
            case ForceMode.Impulse: b.ApplyImpulse(f); break;
            case ForceMode.VelocityChange: b.Velocity = b.Velocity + f; b.SetActivationState(true); break;
        }
        _sleepRequest = 2;
        Dirty();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_inSimple) { AddTorqueSimple(torque, mode); return; }
        if (Live is not { } b || _isKinematic) return;
        Wake(b);
        JVector t = To(torque);
        switch (mode)
        {
            case ForceMode.Force: b.Torque = b.Torque + t; break;
            case ForceMode.Acceleration:
                b.AngularVelocity = b.AngularVelocity + (t * Scene.Time.PhysicsStep);
                break;
            case ForceMode.Impulse:
                JSymmetricMatrix inv = b.Data.InverseInertiaWorld;
                b.AngularVelocity = b.AngularVelocity + JVector.Transform(t, inv);
                break;
            case ForceMode.VelocityChange: b.AngularVelocity = b.AngularVelocity + t; break;
        }
        b.SetActivationState(true);
        _sleepRequest = 2;
        Dirty();
    }

    /// <summary>Moves the body to a position in the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        _moveTarget = position;
        _hasMoveTarget = true;
        if (_inSimple) Scene.Physics.MarkAwake(this);
        Dirty();
    }

    private JBody? Live => !_parked && Body is { } b && b.Tag == this ? b : null;

    /// <summary>A resting body becomes a moving one again; what lay on it is woken too, as it may move away.</summary>
    private void Wake(JBody b)
    {
        if (_resting) StopResting(b);
    }

    private void StopResting(JBody b, bool wakeWhatLiesOnIt = true)
    {
        _resting = false;
        _stillTime = 0f;
        b.MotionType = MotionType.Dynamic;
        ApplyMass();
        b.SetActivationState(true);
        if (wakeWhatLiesOnIt && SceneObjectOrNull is { } o) o.Scene.Physics.WakeRestingOn(this);
        Dirty();
    }

    /// <summary>Woken because a body it lay on moved away; those lying on it in turn stay where they are.</summary>
    private bool IsStillFor(JBody b, float dt)
    {
        if (!b.IsActive) return true;
        if (b.Velocity.LengthSquared() > StillSpeed * StillSpeed || b.AngularVelocity.LengthSquared() > StillSpin * StillSpin)
        {
            _stillTime = 0f;
            return false;
        }
        _stillTime += dt;
        return _stillTime >= _sleepDelay;
    }

    internal void WakeFromRest()
    {
        if (_inSimple) { WakeSimpleAlone(); return; }
        if (_resting && Live is { } b) StopResting(b, wakeWhatLiesOnIt: false);
    }

    private void Dirty()
    {
        if (!_simple && SceneObjectOrNull is { } o) o.Scene.Physics.MarkJitterDirty();
    }

    internal JBody EnsureBody(JWorld world)
    {
        if (Live is { } existing) return existing;
        JBody b;
        if (_parked && Body is { } kept && kept.Tag == this)
        {
            // Switched on again: the body kept from last time takes up where the object now stands.
            _parked = false;
            b = kept;
            b.MotionType = MotionType.Dynamic;
            b.Force = JVector.Zero;
            b.Torque = JVector.Zero;
        }
        else
        {
            _parked = false;
            b = world.CreateRigidBody();
            Body = b;
            b.Tag = this;
        }
        b.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
        b.SetActivationState(true);
        Transform t = Transform;
        b.Position = To(t.Position);
        b.Orientation = ToQ(t.Rotation);
        _syncedVersion = t.Version;
        b.AffectedByGravity = _useGravity;
        b.AllowedMotion = ToAxes(_constraints);
        if (_isKinematic) b.MotionType = MotionType.Kinematic;
        else
        {
            b.Velocity = To(_velocity);
            b.AngularVelocity = To(_angularVelocity);
        }
        ApplyMass();
        ApplyDamping();
        return b;
    }

    /// <summary>
    /// Takes the body out of the simulation when it is switched off, keeping it (a fixed body without shapes) for the next
    /// switch-on, so pooled copies do not make a new body each time. A destroyed component's body is removed for good.
    /// </summary>
    internal void RemoveBody(JWorld world)
    {
        if (Live is { } b)
        {
            _velocity = From(b.Velocity);
            _angularVelocity = From(b.AngularVelocity);
            if (IsDestroyed)
            {
                world.Remove(b);
                Body = null;
            }
            else
            {
                for (int i = b.Shapes.Count - 1; i >= 0; i--) b.RemoveShape(b.Shapes[i], Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                b.MotionType = MotionType.Static;
                _parked = true;
            }
        }
        else if (_parked && IsDestroyed && Body is { } kept && kept.Tag == this)
        {
            world.Remove(kept);
            Body = null;
            _parked = false;
        }
        _resting = false;
        _hasMoveTarget = false;
        _moving = false;
        _sleepRequest = 0;
    }

    internal void ApplyMass()
    {
        if (Live is { } b && !_isKinematic && !_resting) b.SetMassInertia(_mass);
    }

    private void ApplyDamping()
    {
        if (Live is not { } b) return;
        float dt = SceneObjectOrNull?.Scene.Time.PhysicsStep ?? 0.02f;
        float lin = 1f - (1f / (1f + (_drag * dt)));
        float ang = 1f - (1f / (1f + (_angularDrag * dt)));
        b.Damping = (lin, ang);
    }

    internal void PreStep(float dt)
    {
        if (Live is not { } b) return;
        Transform t = Transform;
        if (t.Version != _syncedVersion)
        {
            // Placed by the game since the last step: teleport. Whatever lay on a resting body loses its support.
            if (_resting) Scene.Physics.WakeRestingOn(this);
            b.Position = To(t.Position);
            b.Orientation = ToQ(t.Rotation);
            _syncedVersion = t.Version;
            Dirty();
        }
        if (!_hasMoveTarget) return;
        _hasMoveTarget = false;
        Wake(b);
        if (_isKinematic)
        {
            b.Velocity = To((_moveTarget - t.Position) / dt);
            _moving = true;
        }
        else b.Position = To(_moveTarget);
        b.SetActivationState(true);
    }

    internal void PostStep(float dt)
    {
        _sleepRequest = 0;
        if (Live is not { } b) return;
        if (_staysAsleepOnContact && !_resting && !_isKinematic && !_moving && IsStillFor(b, dt))
        {
            _resting = true;
            _stillTime = 0f;
            b.MotionType = MotionType.Static;
        }
        if (!b.IsActive && !_moving) return;
        Transform t = Transform;
        t.SetPositionAndRotation(From(b.Position), FromQ(b.Orientation));
        _syncedVersion = t.Version;
        if (_moving)
        {
            _moving = false;
            b.Velocity = JVector.Zero;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        Body = null;
        FirstCollider = null;
        ShapesDirty = false;
        _inSimple = false;
        InAwakeList = false;
        _resting = false;
        _parked = false;
        _hasMoveTarget = false;
        _moving = false;
        _sleepRequest = 0;
        _syncedVersion = int.MinValue;
        base.OnCloned(original);
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static JVector To(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 From(JVector v) => new(v.X, v.Y, v.Z);

    private static JQuaternion ToQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion FromQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
