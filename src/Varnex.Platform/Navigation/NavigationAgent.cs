using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Walks its object along a path on the navigation grid it stands on (the one under it whose floor is closest to its
/// height), each frame at <see cref="Speed"/> (scaled time). With a <see cref="CharacterBody"/> on the object it moves
/// through it, so it still collides. A destination it cannot reach gives <see cref="PathStatus.Partial"/> (it walks as close as it
/// can) or <see cref="PathStatus.Invalid"/>, and raises <see cref="DestinationUnreachable"/>. Disabling the
/// component stops it; a grid rebuild makes it re-plan. When its grid is moved (its floor carried elsewhere, the agent
/// with it), the path and destination move along. A long frame that keeps a finer step's timing walks it fine frame by
/// fine frame, between the physics steps, as the finer step would.
/// </summary>
[FrameTimer]
public sealed class NavigationAgent : Component
{
    private readonly List<Vector3> _corners = [];
    private int _cornerIndex;
    private NavigationGrid? _grid;
    private int _gridVersion;
    private Vector3 _gridOffset;
    private bool _planValid;
    [NonSerialized] private CharacterBody? _body;
    [NonSerialized] private int _bodyLookup = -1;
    [NonSerialized] private bool _keeps;
    [NonSerialized] private int _keepsVersion;
    [NonSerialized] private Vector3 _keepsAt;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second when turning to face the way it walks.</summary>
    public float AngularSpeed { get; set; } = 720f;

    public float StoppingDistance { get; set; }

    public bool IsStopped { get; set; }

    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }

    public bool HasPath { get; private set; }

    public PathStatus Status { get; private set; } = PathStatus.Invalid;

    /// <summary>Set when the agent got within <see cref="StoppingDistance"/> of the end of a complete path.</summary>
    public bool ReachedDestination { get; private set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>The turning points still ahead, the last one being the end of the path.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public int NextCornerIndex => _cornerIndex;

    /// <summary>Raised when a destination cannot be reached (status Partial or Invalid).</summary>
    public event Action<NavigationAgent>? DestinationUnreachable;

    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            Vector3 p = Transform.Position;
            float d = 0f;
            Vector3 prev = new(p.X, 0f, p.Z);
            for (int i = _cornerIndex; i < _corners.Count; i++)
            {
                Vector3 c = new(_corners[i].X, 0f, _corners[i].Z);
                d += Vector3.Distance(prev, c);
                prev = c;
            }
            return d;
        }
    }

    /// <summary>Plans a path; false when the destination cannot be reached (the agent still heads for the nearest point of a partial path).</summary>
    public bool SetDestination(Vector3 destination)
    {
        // The same destination on an unchanged grid keeps the path in hand: walkers that set it every step pay
        // for a search only when something changed.
        FollowGrid();
        if (_planValid && destination == Destination && _grid is not null && _grid.Version == _gridVersion)
            return Status == PathStatus.Complete;
        Destination = destination;
        ReachedDestination = false;
        Plan();
        if (Status != PathStatus.Complete)
        {
            DestinationUnreachable?.Invoke(this);
            return false;
        }
        return true;
    }

    public void ResetPath()
    {
        _planValid = false;
        _corners.Clear();
        _cornerIndex = 0;
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent somewhere at once and drops its path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        ReachedDestination = false;
    }

    private void Plan()
    {
        _corners.Clear();
        _cornerIndex = 0;
        Vector3 pos = Transform.Position;
        _grid = Scene.Navigation.GridFor(pos);
        if (_grid is null)
        {
            Status = PathStatus.Invalid;
            HasPath = false;
            return;
        }
        _gridVersion = _grid.Version;
        _gridOffset = _grid.Offset;
        Status = _grid.FindPath(pos, Destination, _corners);
        HasPath = Status != PathStatus.Invalid && _corners.Count > 0;
        _planValid = true;
    }

    protected internal override void OnFrame()
    {
        if (!HasPath) { Velocity = Vector3.Zero; return; }
        FollowGrid();
        if (_grid is not null && _grid.Version != _gridVersion)
        {
            PathStatus before = Status;
            Plan();
            if (Status != PathStatus.Complete && before == PathStatus.Complete) DestinationUnreachable?.Invoke(this);
            if (!HasPath) { Velocity = Vector3.Zero; return; }
        }
        if (IsStopped) { Velocity = Vector3.Zero; return; }

        float dt = Scene.Time.DeltaTime;
        if (dt <= 0f) return;
        Transform t = Transform;
        Vector3 pos = t.Position;
        float budget = Speed * dt;
        Vector3 moved = Vector3.Zero;
        Vector3 here = pos;
        while (budget > 0f && _cornerIndex < _corners.Count)
        {
            bool last = _cornerIndex == _corners.Count - 1;
            Vector3 corner = _corners[_cornerIndex];
            Vector3 to = new(corner.X - here.X, 0f, corner.Z - here.Z);
            float dist = to.Length();
            float stopAt = last && Status == PathStatus.Complete ? StoppingDistance : 0f;
            if (dist <= stopAt + 1e-4f)
            {
                if (last) { Arrive(); break; }
                _cornerIndex++;
                continue;
            }
            float step = MathF.Min(budget, dist - stopAt);
            Vector3 delta = to / dist * step;
            here += delta;
            moved += delta;
            budget -= step;
            if (step >= dist - stopAt - 1e-4f)
            {
                if (last) { Arrive(); break; }
                _cornerIndex++;
            }
        }

        if (Body() is { Enabled: true } body) body.Move(moved);
        // An agent waiting on its path (no speed, or held at a corner) is set back where it stands every frame: left
        // alone, the objects it carries (a cart train, a model) are not told they moved, nor re-placed after.
        else if (moved != Vector3.Zero || !Keeps(t, pos + moved)) t.Position = pos + moved;
        Velocity = moved / dt;

        if (UpdateRotation && moved.LengthSquared() > 1e-10f)
        {
            Quaternion want = MathX.LookRotation(new Vector3(moved.X, 0f, moved.Z));
            t.Rotation = MathX.RotateTowards(t.Rotation, want, AngularSpeed * dt);
        }
    }

    // Asked again only once the agent or something above it moved, or for another point.
    private bool Keeps(Transform t, Vector3 value)
    {
        if (_keeps && t.Version == _keepsVersion && SameBits(value, _keepsAt)) return true;
        _keeps = t.PositionSetKeeps(value);
        _keepsVersion = t.Version;
        _keepsAt = value;
        return _keeps;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Looked up again only after the object's components changed.
    private CharacterBody? Body()
    {
        SceneObject o = SceneObject;
        if (_bodyLookup != o.ComponentsChanged || _body is { IsDestroyed: true })
        {
            _body = o.GetComponent<CharacterBody>();
            _bodyLookup = o.ComponentsChanged;
        }
        return _body;
    }

    /// <summary>
    /// The grid planned on was moved. Carried along with it, the agent keeps its path and destination, moved the same
    /// way, with no new search; left behind, it plans again on the grid it stands on now.
    /// </summary>
    private void FollowGrid()
    {
        if (_grid?.Anchor is null) return;
        Vector3 offset = _grid.Offset;
        if (offset == _gridOffset) return;
        Vector3 delta = offset - _gridOffset;
        _gridOffset = offset;
        if (!_grid.Covers(Transform.Position))
        {
            if (_planValid) Plan();
            return;
        }
        for (int i = 0; i < _corners.Count; i++) _corners[i] += delta;
        Destination += delta;
    }

    private void Arrive()
    {
        HasPath = false;
        ReachedDestination = Status == PathStatus.Complete;
        _cornerIndex = _corners.Count;
    }

    protected internal override void OnDisabled() => Velocity = Vector3.Zero;
}
