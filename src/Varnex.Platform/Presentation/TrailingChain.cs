using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// A chain of transforms that trails behind its own object: each link keeps the distance to the one before it
/// (the first to this object) that it had when the chain was set, so the links follow the carrier's path in order.
/// While the carrier moves, the links sway gently about the vertical; at rest they settle into the pose they were
/// given. Runs after every frame's updates, so it sees where the carrier ended up.
/// With <see cref="KeepLevel"/> the links ride at their leader's height (a cart on the carrier's floor, also in a
/// lift); with a <see cref="SolidRadius"/> each link is pushed sideways out of the fixed solids it would overlap, so
/// the chain bends round a machine instead of cutting through it. A carrier that jumps further than
/// <see cref="JumpDistance"/> in one frame (its floor moved away, a warp) takes its links along unchanged.
/// </summary>
public sealed class TrailingChain : Component
{
    // A low solid stands on the link's floor (its bottom this close to the link's pivot) and is left through a side
    // no further than this; anything else a link is sunk into is a floor, and the link folds onto its leader.
    private const float StandingSkin = 0.15f;
    private const float MaxSideOut = 1.5f;

    private Transform[] _segments = [];
    private Transform?[] _originalParents = [];
    private Vector3[] _positions = [];
    private float[] _spacing = [];
    private Vector3[] _restDirection = [];
    private Quaternion[] _restTwist = [];
    private Vector3[] _placedPositions = [];
    private Quaternion[] _placedRotations = [];
    private Vector3 _lastAnchor;
    private Quaternion _lastAnchorRotation;
    private bool _hasLastAnchor;
    private bool _settled;
    private bool _detached;
    private float _motion;

    /// <summary>Unparent the links while the chain runs, so moving the carrier does not drag them rigidly.</summary>
    public bool DetachForOptimization { get; set; }

    /// <summary>Largest sway, in degrees, reached at <see cref="SwayReferenceSpeed"/> or faster.</summary>
    public float SwayAngle { get; set; } = 6f;

    /// <summary>Sway cycles per second.</summary>
    public float SwayFrequency { get; set; } = 1.5f;

    /// <summary>Carrier speed, in units per second, at which the sway is full.</summary>
    public float SwayReferenceSpeed { get; set; } = 2f;

    /// <summary>How fast the sway fades in and out, in full swings per second.</summary>
    public float SwayResponse { get; set; } = 3f;

    /// <summary>Links stay at their leader's height: a lift or a step carries the whole chain, none drags below.</summary>
    public bool KeepLevel { get; set; }

    /// <summary>Radius of the body each link keeps out of fixed solids; 0 lets links pass through them.</summary>
    public float SolidRadius { get; set; }

    /// <summary>Height of that body's centre above the link's pivot (clear of the floor it rides on).</summary>
    public float SolidLift { get; set; }

    /// <summary>A move of the carrier longer than this in one frame is a jump: the links are carried along.</summary>
    public float JumpDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The links in chain order, the first nearest the carrier.</summary>
    public IReadOnlyList<Transform> Segments => _segments;

    public int SegmentCount => _segments.Length;

    public bool IsDetached => _detached;

    public Transform GetSegment(int index) => _segments[index];

    /// <summary>Takes the links in order; their present placement is the rest pose the chain keeps.</summary>
    public void SetChain(IReadOnlyList<Transform> segments)
    {
        Reattach();
        int n = segments.Count;
        _segments = new Transform[n];
        _originalParents = new Transform?[n];
        _positions = new Vector3[n];
        _spacing = new float[n];
        _restDirection = new Vector3[n];
        _restTwist = new Quaternion[n];
        _placedPositions = new Vector3[n];
        _placedRotations = new Quaternion[n];
        Transform anchor = Transform;
        Vector3 leader = anchor.Position;
        for (int i = 0; i < n; i++)
        {
            Transform s = segments[i];
            _segments[i] = s;
            Vector3 p = s.Position;
            Vector3 back = p - leader;
            _spacing[i] = back.Length();
            // Kept in the carrier's frame, so a link that lands on its leader knows which way is behind.
            _restDirection[i] = anchor.InverseTransformDirection(_spacing[i] > MathX.Epsilon ? back / _spacing[i] : -MathX.Forward);
            _restTwist[i] = Quaternion.Conjugate(LookFrom(p, leader, anchor.Rotation)) * s.Rotation;
            _positions[i] = p;
            leader = p;
        }
        _hasLastAnchor = false;
        _settled = false;
        _motion = 0f;
        if (IsActiveAndEnabled && DetachForOptimization) Detach();
    }

    protected internal override void OnEnabled()
    {
        for (int i = 0; i < _segments.Length; i++) _positions[i] = _segments[i].Position;
        _hasLastAnchor = false;
        _settled = false;
        _motion = 0f;
        if (DetachForOptimization) Detach();
    }

    // Detached links would stay behind, visible, when the carrier goes away: give them back first.
    protected internal override void OnDisabled() => Reattach();

    protected internal override void OnAfterFrame()
    {
        if (_segments.Length == 0) return;
        if (DetachForOptimization != _detached)
        {
            _settled = false;
            if (DetachForOptimization) Detach();
            else Reattach();
        }

        Transform anchor = Transform;
        Vector3 anchorPos = anchor.Position;
        Quaternion anchorRot = anchor.Rotation;
        bool still = _hasLastAnchor && anchorPos == _lastAnchor && anchorRot == _lastAnchorRotation;
        // A carrier at rest with its links settled where the last pass put them: the pass would place every link
        // where it is, and would only shake the transforms under it.
        if (still && _settled && LinksWherePlaced()) return;
        GameTime time = Scene.Time;
        float dt = time.DeltaTime;
        float moved = _hasLastAnchor ? Vector3.Distance(anchorPos, _lastAnchor) : 0f;
        float speed = _hasLastAnchor && dt > 0f ? moved / dt : 0f;
        if (_hasLastAnchor && moved > JumpDistance)
        {
            Vector3 jump = anchorPos - _lastAnchor;
            for (int i = 0; i < _positions.Length; i++) _positions[i] += jump;
            speed = 0f;
        }
        _lastAnchor = anchorPos;
        _lastAnchorRotation = anchorRot;
        _hasLastAnchor = true;
        float targetMotion = SwayReferenceSpeed > 0f ? MathX.Clamp01(speed / SwayReferenceSpeed) : 0f;
        _motion = MathX.MoveTowards(_motion, targetMotion, dt * SwayResponse);
        float phase = 2f * MathF.PI * SwayFrequency * time.Time;

        // Settled: nothing sways and no link moved in this pass, so the next pass from the same anchor gives the same.
        bool settled = still && _motion == 0f;
        Vector3 leader = anchorPos;
        Transform[] segments = _segments;
        Vector3[] positions = _positions;
        bool keepLevel = KeepLevel, solid = SolidRadius > 0f;
        float swing = SwayAngle * _motion;
        for (int i = 0; i < segments.Length; i++)
        {
            Vector3 last = positions[i];
            Vector3 back = last - leader;
            if (keepLevel) back.Y = 0f;
            float len = back.Length();
            Vector3 dir = len > MathX.Epsilon ? back / len : Vector3.Transform(_restDirection[i], anchorRot);
            Vector3 p = leader + (dir * _spacing[i]);
            // A link sunk in a floor or a ceiling (its carrier rides a lift through a floor) folds onto its leader; the
            // first folds onto the carrier itself, whose own offset behind it may stick out past the lift's edge.
            // A link that stays where the last pass left it was out of the solids there already.
            if (solid && p != last && !OutOfSolids(ref p)) p = i == 0 ? anchor.Parent?.Position ?? leader : leader;
            if (p != last) settled = false;
            positions[i] = p;

            Quaternion look = LookFrom(p, leader, anchorRot);
            float sway = swing * MathF.Sin(phase + (i * 0.6f));
            Quaternion yaw = Quaternion.CreateFromAxisAngle(MathX.Up, sway * MathX.Deg2Rad);
            // Parents come first in the loop, so each link's world placement is set after its parent's.
            segments[i].SetPositionAndRotation(p, yaw * look * _restTwist[i]);
            leader = p;
        }
        _settled = settled;
        if (!settled) return;
        // Read after the whole pass: placing a link moves the links hanging from it.
        for (int i = 0; i < _segments.Length; i++)
        {
            _placedPositions[i] = _segments[i].Position;
            _placedRotations[i] = _segments[i].Rotation;
        }
    }

    /// <summary>
    /// Pushes a link sideways out of the fixed solids its body overlaps. False when the body meets a solid from above or
    /// below: no sideways move clears that.
    /// </summary>
    private bool OutOfSolids(ref Vector3 p)
    {
        PhysicsWorld world = Scene.Physics;
        float r = SolidRadius;
        var reach = new Vector3(r);
        for (int round = 0; round < 3; round++)
        {
            Vector3 c = p + new Vector3(0f, SolidLift, 0f);
            // The bounds of the body, a ball: what the capsule shape of it would give, without building the shape.
            // Only fixed solids push a link, and loose pieces never are: their grid (coin piles) is left out.
            List<ColliderProxy> hits = world.QueryWalkerSolids(Bounds.FromMinMax(c - reach, c + reach));
            bool pushed = false;
            for (int i = 0; i < hits.Count; i++)
            {
                ColliderProxy hit = hits[i];
                if (hit.IsMoving) continue;
                if (!PhysicsGeometry.CapsulePenetration(c, c, r, in hit.Shape, out Vector3 n, out float depth)) continue;
                var side = new Vector3(n.X, 0f, n.Z);
                float sideLength = side.Length();
                if (MathF.Abs(n.Y) > 0.7f || sideLength < 1e-5f)
                {
                    // Sunk into the top of a low solid standing on the link's floor: out through its nearest side.
                    // Anything else met from above or below is a floor or a ceiling.
                    Bounds b = hit.Shape.Bounds;
                    if (MathF.Abs(b.Min.Y - p.Y) > StandingSkin || !SideOut(c, r, b, out Vector3 shift)) return false;
                    p += shift;
                }
                // Along the floor only, far enough that the body clears the face it was pushed through.
                else p += side / sideLength * ((depth / sideLength) + 1e-3f);
                c = p + new Vector3(0f, SolidLift, 0f);
                pushed = true;
            }
            if (!pushed) break;
        }
        return true;
    }

    /// <summary>The shortest move along X or Z that takes a body of radius <paramref name="r"/> at <paramref name="c"/> out of <paramref name="b"/>.</summary>
    private static bool SideOut(Vector3 c, float r, Bounds b, out Vector3 shift)
    {
        float left = c.X - b.Min.X + r, right = b.Max.X - c.X + r, back = c.Z - b.Min.Z + r, front = b.Max.Z - c.Z + r;
        float best = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
        shift = best == left ? new Vector3(-left, 0f, 0f)
            : best == right ? new Vector3(right, 0f, 0f)
            : best == back ? new Vector3(0f, 0f, -back)
            : new Vector3(0f, 0f, front);
        shift *= 1f + 1e-3f;
        return best <= MaxSideOut;
    }

    private bool LinksWherePlaced()
    {
        for (int i = 0; i < _segments.Length; i++)
        {
            Transform s = _segments[i];
            if (s.Position != _placedPositions[i] || s.Rotation != _placedRotations[i]) return false;
        }
        return true;
    }

    /// <summary>Facing from a link towards its leader; the carrier's facing when they coincide.</summary>
    private static Quaternion LookFrom(Vector3 from, Vector3 to, Quaternion fallback)
    {
        Vector3 d = to - from;
        d.Y = 0f;
        float lengthSquared = d.LengthSquared();
        return lengthSquared > 1e-10f ? MathX.LevelLookRotation(d.X, d.Z, MathF.Sqrt(lengthSquared)) : fallback;
    }

    private void Detach()
    {
        if (_detached) return;
        _detached = true;
        for (int i = 0; i < _segments.Length; i++) _originalParents[i] = _segments[i].Parent;
        for (int i = 0; i < _segments.Length; i++) _segments[i].SetParent(null);
    }

    private void Reattach()
    {
        if (!_detached) return;
        _detached = false;
        for (int i = 0; i < _segments.Length; i++)
        {
            Transform? parent = _originalParents[i];
            // A parent still hanging in the scene (also one being destroyed right now, which takes the link with it).
            if (parent is not null && parent.Root.GetSiblingIndex() >= 0 && !_segments[i].SceneObject.IsDestroyed)
            {
                _segments[i].SetParent(parent);
            }
        }
    }
}
