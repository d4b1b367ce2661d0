using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

/// <summary>The simple contacts of a body (<see cref="Rigidbody.SimpleContacts"/>): moved by the physics world's own step, not by the solver.</summary>
public sealed partial class Rigidbody
{
    // A contact slower than this along its normal does not bounce: a body lying on the floor stays on it.
    private const float BounceSpeed = 0.6f;
    private const float Restitution = 0.25f;
    private const float Friction = 0.22f;
    // A hard landing does not stop a piece dead: it slides (or rolls) on, as a spinning coin does.
    private const float GripSpeed = 1f;
    // Share of its spin a body keeps per step while it touches what carries it, and how fast it turns to lie flat on it.
    private const float GroundSpinKeep = 0.6f;
    private const float LieFlatRate = 0.3f;

    private bool _simple;
    private bool _inSimple;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _angularImpulse;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _groundNormal;
    private Vector3 _stillFrom;
    private const float StillReach = 0.02f;

    // The body's solid colliders relative to it, for the simple step: the first kept in place (a coin has one), any
    // more in an array, so a new copy of a coin allocates nothing for them.
    private PhysicsWorld.ShapeKey _shape0;
    private PhysicsWorld.ShapeKey[]? _moreShapes;

    internal int SimpleShapeCount { get; private set; }

    internal ref readonly PhysicsWorld.ShapeKey SimpleShape(int i) => ref i == 0 ? ref _shape0 : ref _moreShapes![i - 1];

    internal void ClearSimpleShapes() => SimpleShapeCount = 0;

    internal void AddSimpleShape(in PhysicsWorld.ShapeKey shape)
    {
        if (SimpleShapeCount == 0) _shape0 = shape;
        else
        {
            if (_moreShapes is null || _moreShapes.Length < SimpleShapeCount) Array.Resize(ref _moreShapes, Math.Max(4, SimpleShapeCount * 2));
            _moreShapes[SimpleShapeCount - 1] = shape;
        }
        SimpleShapeCount++;
    }

    /// <summary>The first of the colliders that belong to this body, linked through the colliders.</summary>
    internal ColliderProxy? FirstCollider;

    /// <summary>
    /// Moved by a simple step of the physics world's own instead of the rigid-body solver: it flies under gravity and
    /// drag, is pushed out of the solids it meets (static colliders and other bodies with simple contacts), bounces a
    /// little, slides to a stop and turns to lie flat on what carries it, then rests as a fixed solid (as with
    /// <see cref="StaysAsleepOnContact"/>). It pushes nothing and solver bodies do not meet it. For small loose pieces
    /// such as coins, whose piles would keep the solver busy. Chosen before the body is switched on.
    /// </summary>
    public bool SimpleContacts
    {
        get => _simple;
        set
        {
            if (_simple == value) return;
            if (_inSimple || Body is not null) throw new InvalidOperationException("A body's contacts are chosen before it first takes part in the physics.");
            _simple = value;
        }
    }

    internal bool InSimpleStep => _inSimple;

    /// <summary>On the world's list of simple bodies to step.</summary>
    internal bool InAwakeList;

    /// <summary>Awake, or resting with a move asked for.</summary>
    internal bool NeedsSimpleStep => !_resting || _hasMoveTarget;

    /// <summary>Lay on something at the last simple step.</summary>
    internal bool IsCarried => _groundNormal != Vector3.Zero;

    internal void AddSimple()
    {
        _inSimple = true;
        _resting = false;
        _stillTime = 0f;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
        _groundNormal = Vector3.Zero;
        Transform t = Transform;
        _position = t.Position;
        _rotation = t.Rotation;
        _syncedVersion = t.Version;
        if (_isKinematic) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
        Scene.Physics.MarkAwake(this);
    }

    internal void RemoveSimple()
    {
        _inSimple = false;
        _resting = false;
        _hasMoveTarget = false;
        _moving = false;
        _sleepRequest = 0;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
    }

    private void WakeSimple()
    {
        _stillTime = 0f;
        if (!_resting) return;
        _resting = false;
        if (SceneObjectOrNull is { } o)
        {
            o.Scene.Physics.MarkAwake(this);
            o.Scene.Physics.WakeRestingOn(this);
        }
    }

    /// <summary>Woken because what it lay on left; what lies on it stays.</summary>
    private void WakeSimpleAlone()
    {
        if (!_resting) return;
        _resting = false;
        _stillTime = 0f;
        if (SceneObjectOrNull is { } o) o.Scene.Physics.MarkAwake(this);
    }

    /// <summary>The game placed a resting body: it stays at rest where it is put. False when it had not moved.</summary>
    internal bool TakePlacement()
    {
        Transform t = Transform;
        if (t.Version == _syncedVersion) return false;
        _position = t.Position;
        _rotation = t.Rotation;
        _syncedVersion = t.Version;
        return true;
    }

    private void RestSimple()
    {
        _resting = true;
        _stillTime = 0f;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
    }

    private void AddForceSimple(Vector3 force, ForceMode mode)
    {
        if (_isKinematic) return;
        WakeSimple();
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
    }

    private void AddTorqueSimple(Vector3 torque, ForceMode mode)
    {
        if (_isKinematic) return;
        WakeSimple();
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularVelocity += torque * Scene.Time.PhysicsStep; break;
            // The inertia needs the body's shapes, which are known at the step.
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
    }

    /// <summary>One fixed step of a body with simple contacts.</summary>
    // This and what it calls along the contacts are compiled optimised at once: a pile forms in bursts, and tiered
    // compilation (which waits for a lull in new code) can leave them unoptimised for many thousands of steps.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void StepSimple(PhysicsWorld world, float dt)
    {
        Transform t = Transform;
        if (t.Version != _syncedVersion)
        {
            // Placed by the game: whatever lay on it loses its support.
            if (_resting) world.WakeRestingOn(this);
            _position = t.Position;
            _rotation = t.Rotation;
            _syncedVersion = t.Version;
        }
        if (_hasMoveTarget)
        {
            _hasMoveTarget = false;
            WakeSimple();
            _position = _moveTarget;
            if (_isKinematic || _resting) { Place(t); return; }
        }
        if (_resting || _isKinematic) return;

        Vector3 v = _velocity + ((_useGravity ? world.Gravity : Vector3.Zero) + (_force / _mass)) * dt;
        Vector3 w = _angularVelocity;
        if (_angularImpulse != Vector3.Zero || _torque != Vector3.Zero)
        {
            w += ApplyInverseInertia(_angularImpulse + (_torque * dt));
        }
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        _angularImpulse = Vector3.Zero;
        v *= 1f / (1f + (_drag * dt));
        w *= 1f / (1f + (_angularDrag * dt));
        Freeze(ref v, ref w);

        Vector3 pos = _position + (v * dt);
        Quaternion rot = _rotation;
        if (w != Vector3.Zero) rot = Quaternion.Normalize(rot + (new Quaternion(w * (0.5f * dt), 0f) * rot));
        if (_groundNormal != Vector3.Zero && (_constraints & RigidbodyConstraints.FreezeRotation) == 0) rot = LieFlat(rot, _groundNormal);

        bool wasCarried = _groundNormal != Vector3.Zero;
        Vector3 ground = Vector3.Zero;
        bool touched = SimpleShapeCount > 0 && world.SimpleContacts(this, ref pos, rot, ref v, ref ground, dt);
        if (ground != Vector3.Zero)
        {
            ground = Vector3.Normalize(ground);
            w *= GroundSpinKeep;
            // No endless tail of tiny (and slow) denormal spins.
            if (w.LengthSquared() < 1e-8f) w = Vector3.Zero;
        }
        _groundNormal = ground;
        Freeze(ref v, ref w);
        if ((_constraints & RigidbodyConstraints.FreezePosition) != 0)
        {
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) pos.X = _position.X;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) pos.Y = _position.Y;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) pos.Z = _position.Z;
        }
        _velocity = v;
        _angularVelocity = w;
        _position = pos;
        _rotation = rot;

        // Still when held by whatever it touches (even a steep side of the pile it is wedged in) and slow, or going nowhere:
        // within a hair of where its stillness began, however it trembles between two coins meanwhile. A coin pushed
        // off a tilted neighbour hangs free for a step before it lands again; that step keeps its stillness, or it
        // would bounce there for ever.
        bool slow = v.LengthSquared() <= StillSpeed * StillSpeed;
        bool near = _stillTime > 0f && Vector3.DistanceSquared(pos, _stillFrom) <= StillReach * StillReach;
        bool carried = touched || !_useGravity || (wasCarried && near);
        if (carried && w.LengthSquared() <= StillSpin * StillSpin && (slow || near))
        {
            if (_stillTime == 0f) _stillFrom = pos;
            _stillTime += dt;
            if (_stillTime >= _sleepDelay) RestSimple();
        }
        else _stillTime = 0f;
        Place(t);
    }

    /// <summary>Pushes the velocity out of a contact with normal <paramref name="n"/>: a little bounce, and friction on the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Vector3 Respond(Vector3 v, Vector3 n)
    {
        float vn = Vector3.Dot(v, n);
        if (vn >= 0f) return v;
        Vector3 vt = v - (vn * n);
        float bounce = -vn > BounceSpeed ? -vn * Restitution : 0f;
        float slide = vt.Length();
        float grip = Friction * MathF.Min(-vn, GripSpeed);
        vt = slide > grip ? vt * (1f - (grip / slide)) : Vector3.Zero;
        return vt + (bounce * n);
    }

    private void Place(Transform t)
    {
        t.SetPositionAndRotation(_position, _rotation);
        _syncedVersion = t.Version;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Freeze(ref Vector3 v, ref Vector3 w)
    {
        RigidbodyConstraints c = _constraints;
        if (c == RigidbodyConstraints.None) return;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    /// <summary>Turns the body part of the way toward lying with its flattest side on a surface of normal <paramref name="n"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Quaternion LieFlat(Quaternion rot, Vector3 n)
    {
        PhysicsWorld.ShapeKey s = SimpleShapeCount > 0 ? _shape0 : default;
        if (s.Kind != ShapeKind.Box) return rot;
        Quaternion frame = rot * s.Rotation;
        // The axis of the smallest extent is the one a box lies on.
        Vector3 local = s.Size.X <= s.Size.Y && s.Size.X <= s.Size.Z ? Vector3.UnitX : s.Size.Y <= s.Size.Z ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 axis = Vector3.Transform(local, frame);
        float d = Vector3.Dot(axis, n);
        if (d < 0f) { axis = -axis; d = -d; }
        if (d > 0.99999f) return rot;
        Vector3 c = Vector3.Cross(axis, n);
        var turn = Quaternion.Normalize(new Quaternion(c, 1f + d));
        return Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, LieFlatRate) * rot);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 ApplyInverseInertia(Vector3 impulse)
    {
        PhysicsWorld.ShapeKey s = SimpleShapeCount > 0 ? _shape0 : default;
        Vector3 inertia;
        Quaternion frame = _rotation * s.Rotation;
        if (s.Kind == ShapeKind.Box && SimpleShapeCount > 0)
        {
            Vector3 h2 = s.Size * s.Size;
            inertia = _mass / 3f * new Vector3(h2.Y + h2.Z, h2.X + h2.Z, h2.X + h2.Y);
        }
        else
        {
            float r = SimpleShapeCount > 0 ? s.Size.X : 0.5f;
            inertia = new Vector3(0.4f * _mass * r * r);
        }
        inertia = Vector3.Max(inertia, new Vector3(1e-6f));
        Vector3 local = Vector3.Transform(impulse, Quaternion.Conjugate(frame));
        return Vector3.Transform(local / inertia, frame);
    }
}
