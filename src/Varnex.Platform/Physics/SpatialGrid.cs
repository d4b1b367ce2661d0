using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>A collider registered with the world: its placed shape, grid cells and contact bookkeeping.</summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(Collider collider, int id, List<ColliderProxy> refreshQueue)
    {
        Collider = collider;
        Id = id;
        _refreshQueue = refreshQueue;
        Transform t = collider.Transform;
        NextOnTransform = t.Proxies;
        t.Proxies = this;
    }

    private readonly List<ColliderProxy> _refreshQueue;

    /// <summary>The next collider placed by the same transform.</summary>
    public readonly ColliderProxy? NextOnTransform;

    /// <summary>Waiting in the world's list of colliders to bring up to date.</summary>
    public bool Queued;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void QueueRefresh()
    {
        if (!Registered || Queued) return;
        Queued = true;
        _refreshQueue.Add(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void TransformMoved(ColliderProxy first)
    {
        for (ColliderProxy? p = first; p is not null; p = p.NextOnTransform) p.QueueRefresh();
    }

    public readonly Collider Collider;

    /// <summary>Creation order in the world; trigger pairs are reported in this order.</summary>
    public readonly int Id;

    public bool Registered;

    /// <summary>Bumped on every unregistration, so pairs from before a deactivation never match again.</summary>
    public int Epoch;

    public WorldShape Shape;
    public int TransformVersion = int.MinValue;

    public int ShapeVersion = int.MinValue;
    public bool IsTrigger;
    public bool Moved;

    /// <summary>The first of the trigger pairs this collider is in, linked through the pairs themselves.</summary>
    public PhysicsWorld.PairNode? FirstPair;

    /// <summary>The enabled rigid body or character body on the object or a parent; null for static colliders.</summary>
    public Component? Body;
    public Rigidbody? Rigidbody;

    /// <summary>The neighbours on the list of colliders of <see cref="Rigidbody"/>.</summary>
    public ColliderProxy? PrevOnBody, NextOnBody;

    /// <summary>The Jitter shape last made for this collider on its rigid body, kept for the next switch-on.</summary>
    public Jitter2.Collision.Shapes.RigidBodyShape? BodyShape;
    public PhysicsWorld.ShapeKey BodyShapeKey;

    public SpatialGrid? Grid;
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public bool Oversized;
    public int Stamp;
    public int AllIndex = -1;
    public int MemberIndex = -1;

    public Jitter2.Dynamics.RigidBody? StaticBody;

    public bool IsMoving => Body is not null;
}

/// <summary>
/// Uniform spatial hash of collider bounds. A proxy is re-inserted only when the cells it covers change;
/// very large ones (floors) live in a short list that every query visits.
/// </summary>
internal sealed class SpatialGrid
{
    private readonly float _invCell;
    private const int MaxCellsPerProxy = 128;
    private const int MaxCellsPerQuery = 512;
    // Room a new cell starts with: a cell under a coin pile holds dozens, and emptied lists are reused, capacity and all.
    private const int CellCapacity = 32;

    /// <param name="cellSize">Edge of a cell: about the size of what it holds, so that a query visits few of them.</param>
    public SpatialGrid(float cellSize = 2f) => _invCell = 1f / cellSize;

    // Sized for a building's worth of cells and a pile's worth of spare lists, so that neither grows while it plays.
    private readonly CellMap _cells = new(1024);
    private readonly List<ColliderProxy> _oversized = [];
    private readonly List<ColliderProxy> _members = [];
    // Emptied cells give their lists back: things moving about the building would otherwise leave a trail of
    // empty cells behind them and keep making new ones.
    private readonly Stack<List<ColliderProxy>> _spareLists = new(256);
    // Lists that grew past the room a cell starts with: a crowded cell takes one instead of growing its own.
    private readonly Stack<List<ColliderProxy>> _largeLists = new(64);

    public int Count => _members.Count;

    /// <summary>Cells holding at least one proxy.</summary>
    public int CellCount => _cells.Count;

    public void Insert(ColliderProxy p)
    {
        Bounds b = p.Shape.Bounds;
        CellRange(b, out p.MinX, out p.MinY, out p.MinZ, out p.MaxX, out p.MaxY, out p.MaxZ);
        p.Grid = this;
        p.MemberIndex = _members.Count;
        _members.Add(p);
        p.Oversized = IsOversized(p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
        if (p.Oversized)
        {
            _oversized.Add(p);
            return;
        }
        AddToCells(p, p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
    }

    public void Remove(ColliderProxy p)
    {
        if (p.Grid != this) return;
        p.Grid = null;
        int i = p.MemberIndex, last = _members.Count - 1;
        ColliderProxy tail = _members[last];
        _members[i] = tail;
        tail.MemberIndex = i;
        _members.RemoveAt(last);
        p.MemberIndex = -1;
        if (p.Oversized)
        {
            // Ordered removal keeps query order independent of removal history.
            _oversized.Remove(p);
            return;
        }
        RemoveFromCells(p, p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
    }

    /// <summary>Moves a proxy whose bounds changed; only the cells it left and entered are touched.</summary>
    public void Update(ColliderProxy p)
    {
        CellRange(p.Shape.Bounds, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (x0 == p.MinX && y0 == p.MinY && z0 == p.MinZ && x1 == p.MaxX && y1 == p.MaxY && z1 == p.MaxZ) return;
        if (p.Oversized || IsOversized(x0, y0, z0, x1, y1, z1))
        {
            Remove(p);
            Insert(p);
            return;
        }
        // Cells of the old range outside the new one, then those of the new range outside the old one.
        for (int x = p.MinX; x <= p.MaxX; x++)
        {
            for (int y = p.MinY; y <= p.MaxY; y++)
            {
                for (int z = p.MinZ; z <= p.MaxZ; z++)
                {
                    if (x >= x0 && x <= x1 && y >= y0 && y <= y1 && z >= z0 && z <= z1) continue;
                    RemoveFromCell(p, Key(x, y, z));
                }
            }
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (x >= p.MinX && x <= p.MaxX && y >= p.MinY && y <= p.MaxY && z >= p.MinZ && z <= p.MaxZ) continue;
                    AddToCell(p, Key(x, y, z));
                }
            }
        }
        p.MinX = x0; p.MinY = y0; p.MinZ = z0;
        p.MaxX = x1; p.MaxY = y1; p.MaxZ = z1;
    }

    private static bool IsOversized(int x0, int y0, int z0, int x1, int y1, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerProxy;

    private void AddToCells(ColliderProxy p, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) AddToCell(p, Key(x, y, z));
            }
        }
    }

    private void RemoveFromCells(ColliderProxy p, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) RemoveFromCell(p, Key(x, y, z));
            }
        }
    }

    private void AddToCell(ColliderProxy p, long key)
    {
        List<ColliderProxy>? list = _cells.Get(key);
        if (list is null)
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<ColliderProxy>(CellCapacity);
            _cells.Add(key, list);
        }
        else if (list.Count == list.Capacity && _largeLists.TryPeek(out List<ColliderProxy>? large) && large.Capacity > list.Capacity)
        {
            _largeLists.Pop();
            large.AddRange(list);
            list.Clear();
            Spare(list);
            _cells.Replace(key, large);
            list = large;
        }
        list.Add(p);
    }

    private void RemoveFromCell(ColliderProxy p, long key)
    {
        if (_cells.Get(key) is not { } list) return;
        // Order within a cell carries no meaning (every reader sorts what it found), so the last entry fills the gap.
        int last = list.Count - 1;
        for (int i = last; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], p)) continue;
            list[i] = list[last];
            list.RemoveAt(last);
            break;
        }
        if (list.Count > 0) return;
        _cells.Remove(key);
        Spare(list);
    }

    private void Spare(List<ColliderProxy> list) => (list.Capacity > CellCapacity ? _largeLists : _spareLists).Push(list);

    /// <summary>Adds every proxy whose cells touch <paramref name="b"/> and whose stamp is not yet <paramref name="stamp"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Bounds b, List<ColliderProxy> results, int stamp)
    {
        CellRange(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerQuery)
        {
            foreach (ColliderProxy p in _members) Take(p, b, results, stamp);
            return;
        }
        // Called several times per moving collider and step: the key is built up axis by axis, and each entry is
        // tested against the query's box in place.
        Vector3 center = b.Center, extents = b.Extents;
        for (int x = x0; x <= x1; x++)
        {
            long kx = (long)(x & 0x1FFFFF) << 42;
            for (int y = y0; y <= y1; y++)
            {
                long kxy = kx | ((long)(y & 0x1FFFFF) << 21);
                for (int z = z0; z <= z1; z++)
                {
                    if (_cells.Get(kxy | (long)(z & 0x1FFFFF)) is not { } list) continue;
                    ReadOnlySpan<ColliderProxy> entries = CollectionsMarshal.AsSpan(list);
                    for (int i = 0; i < entries.Length; i++)
                    {
                        ColliderProxy p = entries[i];
                        if (p.Stamp == stamp) continue;
                        p.Stamp = stamp;
                        // Bounds.Intersects, with the query's side kept in registers.
                        Vector3 d = Vector3.Abs(p.Shape.Bounds.Center - center);
                        Vector3 e = p.Shape.Bounds.Extents + extents;
                        if (d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z) results.Add(p);
                    }
                }
            }
        }
        for (int i = 0; i < _oversized.Count; i++) Take(_oversized[i], b, results, stamp);
    }

    private static void Take(ColliderProxy p, Bounds b, List<ColliderProxy> results, int stamp)
    {
        if (p.Stamp == stamp) return;
        p.Stamp = stamp;
        if (p.Shape.Bounds.Intersects(b)) results.Add(p);
    }

    // Inlined into the query, which runs several times per moving collider and step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellRange(Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        Vector3 min = b.Min * _invCell, max = b.Max * _invCell;
        x0 = Cell(min.X); y0 = Cell(min.Y); z0 = Cell(min.Z);
        x1 = Cell(max.X); y1 = Cell(max.Y); z1 = Cell(max.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v), -1_000_000f, 1_000_000f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

}
