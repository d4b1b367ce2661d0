using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    // The last query that met it, kept here while it is in no grid (a grid keeps it in the proxy's slot).
    public int Stamp;
    // Its place in the grid's slots: its bounds and stamp, read by queries without touching the proxy.
    public int Slot = -1;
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

    /// <param name="cellSize">Edge of a cell: about the size of what it holds, so that a query visits few of them.</param>
    public SpatialGrid(float cellSize = 2f) => _invCell = 1f / cellSize;

    /// <summary>What a query reads of a proxy: its bounds and the last query that met it, packed apart from the proxy.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 32)]
    private struct Slot
    {
        public Vector3 Center;
        public int Stamp;
        public Vector3 Extents;
    }

    // Sized for a building's worth of cells, so that the map does not grow while it plays.
    private readonly CellMap _cells = new(1024);
    // Room for a building's colliders and a few piles of coins.
    private Slot[] _slots = new Slot[1024];
    private ColliderProxy?[] _slotProxies = new ColliderProxy?[1024];
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new(1024);
    // The slots of the oversized proxies, in the order they came, and their bounds by component, four to a vector.
    private readonly List<int> _oversized = [];
    private float[] _overCenter = new float[3 * 4], _overExtents = new float[3 * 4];
    private readonly List<ColliderProxy> _members = [];

    public int Count => _members.Count;

    /// <summary>Cells holding at least one proxy.</summary>
    public int CellCount => _cells.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Insert(ColliderProxy p)
    {
        Bounds b = p.Shape.Bounds;
        CellRange(b, out p.MinX, out p.MinY, out p.MinZ, out p.MaxX, out p.MaxY, out p.MaxZ);
        p.Grid = this;
        p.MemberIndex = _members.Count;
        _members.Add(p);
        int slot = TakeSlot(p);
        p.Oversized = IsOversized(p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
        if (p.Oversized)
        {
            _oversized.Add(slot);
            LayOutOversized();
            return;
        }
        AddToCells(slot, p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        int slot = p.Slot;
        if (p.Oversized)
        {
            // Ordered removal keeps query order independent of removal history.
            _oversized.Remove(slot);
            LayOutOversized();
        }
        else RemoveFromCells(slot, p.MinX, p.MinY, p.MinZ, p.MaxX, p.MaxY, p.MaxZ);
        GiveSlot(p);
    }

    /// <summary>Copies the bounds of the oversized proxies, in their order, into rows of four; unused lanes meet nothing.</summary>
    private void LayOutOversized()
    {
        int rows = (_oversized.Count + 3) / 4;
        if (_overCenter.Length < rows * 12)
        {
            _overCenter = new float[rows * 12];
            _overExtents = new float[rows * 12];
        }
        for (int i = 0; i < rows * 4; i++)
        {
            int row = i / 4 * 12, lane = i % 4;
            Vector3 c = Vector3.Zero, e = new(float.NegativeInfinity);
            if (i < _oversized.Count)
            {
                c = _slots[_oversized[i]].Center;
                e = _slots[_oversized[i]].Extents;
            }
            _overCenter[row + lane] = c.X; _overCenter[row + 4 + lane] = c.Y; _overCenter[row + 8 + lane] = c.Z;
            _overExtents[row + lane] = e.X; _overExtents[row + 4 + lane] = e.Y; _overExtents[row + 8 + lane] = e.Z;
        }
    }

    private int TakeSlot(ColliderProxy p)
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _slotProxies, _slotProxies.Length * 2);
            }
            slot = _slotCount++;
        }
        p.Slot = slot;
        _slotProxies[slot] = p;
        ref Slot s = ref _slots[slot];
        s.Center = p.Shape.Bounds.Center;
        s.Extents = p.Shape.Bounds.Extents;
        s.Stamp = p.Stamp;
        return slot;
    }

    private void GiveSlot(ColliderProxy p)
    {
        int slot = p.Slot;
        p.Stamp = _slots[slot].Stamp;
        p.Slot = -1;
        _slotProxies[slot] = null;
        _freeSlots.Push(slot);
    }

    /// <summary>Moves a proxy whose bounds changed; only the cells it left and entered are touched.</summary>
    public void Update(ColliderProxy p)
    {
        Bounds b = p.Shape.Bounds;
        ref Slot s = ref _slots[p.Slot];
        s.Center = b.Center;
        s.Extents = b.Extents;
        CellRange(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (x0 == p.MinX && y0 == p.MinY && z0 == p.MinZ && x1 == p.MaxX && y1 == p.MaxY && z1 == p.MaxZ)
        {
            if (p.Oversized) LayOutOversized();
            return;
        }
        if (p.Oversized || IsOversized(x0, y0, z0, x1, y1, z1))
        {
            Remove(p);
            Insert(p);
            return;
        }
        int slot = p.Slot;
        // Cells of the old range outside the new one, then those of the new range outside the old one.
        for (int x = p.MinX; x <= p.MaxX; x++)
        {
            for (int y = p.MinY; y <= p.MaxY; y++)
            {
                for (int z = p.MinZ; z <= p.MaxZ; z++)
                {
                    if (x >= x0 && x <= x1 && y >= y0 && y <= y1 && z >= z0 && z <= z1) continue;
                    RemoveFromCell(slot, Key(x, y, z));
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
                    AddToCell(slot, Key(x, y, z));
                }
            }
        }
        p.MinX = x0; p.MinY = y0; p.MinZ = z0;
        p.MaxX = x1; p.MaxY = y1; p.MaxZ = z1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsOversized(int x0, int y0, int z0, int x1, int y1, int z1) =>
        (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerProxy;

    private void AddToCells(int slot, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) AddToCell(slot, Key(x, y, z));
            }
        }
    }

    private void RemoveFromCells(int slot, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) RemoveFromCell(slot, Key(x, y, z));
            }
        }
    }

    private void AddToCell(int slot, long key) => _cells.Add(key, slot);

    // Order within a cell carries no meaning (every reader sorts what it found), so the last entry fills the gap.
    private void RemoveFromCell(int slot, long key) => _cells.Remove(key, slot);

    /// <summary>Adds every proxy whose cells touch <paramref name="b"/> and whose bounds do, and whose stamp is not yet
    /// <paramref name="stamp"/>. A grid is queried at most once per stamp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Query(Bounds b, List<ColliderProxy> results, int stamp) => Query(b, b, results, stamp);

    /// <summary>True when <see cref="Query(Bounds, List{ColliderProxy}, int)"/> with <paramref name="b"/> would meet
    /// <paramref name="p"/>, a proxy of this grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool WouldMeet(ColliderProxy p, Bounds b)
    {
        if (!p.Shape.Bounds.Intersects(b)) return false;
        CellRange(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery || p.Oversized) return true;
        return p.MinX <= x1 && p.MaxX >= x0 && p.MinY <= y1 && p.MaxY >= y0 && p.MinZ <= z1 && p.MaxZ >= z0;
    }

    /// <summary>As <see cref="Query(Bounds, List{ColliderProxy}, int)"/>, with the cells of <paramref name="cellsOf"/> and the
    /// bounds test against <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Bounds cellsOf, Bounds b, List<ColliderProxy> results, int stamp)
    {
        CellRange(cellsOf, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        Slot[] slots = _slots;
        ColliderProxy?[] proxies = _slotProxies;
        // Bounds.Intersects, with the query's side kept in registers.
        Vector128<float> center = b.Center.AsVector128(), extents = b.Extents.AsVector128();
        if (cells > MaxCellsPerQuery)
        {
            for (int i = 0; i < _members.Count; i++) Take(slots, proxies, _members[i].Slot, center, extents, results, stamp);
            return;
        }
        // Called several times per moving collider and step: the key is built up axis by axis, and each entry is
        // tested against the query's box in place.
        for (int x = x0; x <= x1; x++)
        {
            long kx = (long)(x & 0x1FFFFF) << 42;
            for (int y = y0; y <= y1; y++)
            {
                long kxy = kx | ((long)(y & 0x1FFFFF) << 21);
                for (int z = z0; z <= z1; z++)
                {
                    long key = kxy | (long)(z & 0x1FFFFF);
                    if (!_cells.MayHold(key)) continue;
                    ref CellMap.Cell cell = ref _cells.Find(key);
                    int n = cell.Count;
                    if (n == 0) continue;
                    int inPlace = Math.Min(n, CellMap.InPlace);
                    for (int i = 0; i < inPlace; i++) Take(slots, proxies, cell.First[i], center, extents, results, stamp);
                    if (n <= CellMap.InPlace) continue;
                    int[] more = _cells.More(in cell);
                    for (int i = 0; i < n - CellMap.InPlace; i++) Take(slots, proxies, more[i], center, extents, results, stamp);
                }
            }
        }
        // The oversized ones four at a time. They lie in no cell, so a query meets each once: no stamp is needed (a grid
        // is queried once per stamp).
        int over = _oversized.Count;
        if (over == 0) return;
        Vector128<float> cx = Vector128.Create(b.Center.X), cy = Vector128.Create(b.Center.Y), cz = Vector128.Create(b.Center.Z);
        Vector128<float> ex = Vector128.Create(b.Extents.X), ey = Vector128.Create(b.Extents.Y), ez = Vector128.Create(b.Extents.Z);
        ref float oc = ref MemoryMarshal.GetArrayDataReference(_overCenter), oe = ref MemoryMarshal.GetArrayDataReference(_overExtents);
        for (int i = 0; i < over; i += 4)
        {
            nuint row = (nuint)(i * 3);
            Vector128<float> inside = Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref oc, row) - cx), Vector128.LoadUnsafe(ref oe, row) + ex)
                & Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref oc, row + 4) - cy), Vector128.LoadUnsafe(ref oe, row + 4) + ey)
                & Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref oc, row + 8) - cz), Vector128.LoadUnsafe(ref oe, row + 8) + ez);
            for (uint hits = inside.ExtractMostSignificantBits(); hits != 0; hits &= hits - 1)
            {
                results.Add(proxies[_oversized[i + System.Numerics.BitOperations.TrailingZeroCount(hits)]]!);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Take(Slot[] slots, ColliderProxy?[] proxies, int slot, Vector128<float> center, Vector128<float> extents, List<ColliderProxy> results, int stamp)
    {
        ref Slot s = ref slots[slot];
        // Bounds.Intersects on the three lanes of the slot's centre and extents (the fourth holds the stamp), in one test.
        ref float at = ref Unsafe.As<Slot, float>(ref s);
        Vector128<float> inside = Vector128.LessThanOrEqual(Vector128.Abs(Vector128.LoadUnsafe(ref at) - center), Vector128.LoadUnsafe(ref at, 4) + extents);
        bool fresh = s.Stamp != stamp;
        s.Stamp = stamp;
        if (fresh & ((inside.ExtractMostSignificantBits() & 0b111) == 0b111)) results.Add(proxies[slot]!);
    }

    // Inlined into the query, which runs several times per moving collider and step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellRange(Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        Vector128<int> min = Cells(b.Min), max = Cells(b.Max);
        x0 = min.GetElement(0); y0 = min.GetElement(1); z0 = min.GetElement(2);
        x1 = max.GetElement(0); y1 = max.GetElement(1); z1 = max.GetElement(2);
    }

    /// <summary>The cell of a corner on each axis: floored, held within a million cells, and 0 for a coordinate that is not a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<int> Cells(Vector3 corner)
    {
        Vector128<float> f = Vector128.Floor(corner.AsVector128() * _invCell);
        // Not a number is made 0 first, so the bounds see only numbers (the platform's minimum and maximum then agree on
        // every one), and what is left is a whole number within range, which converts exactly.
        f &= Vector128.Equals(f, f);
        return Vector128.ConvertToInt32Native(Vector128.MaxNative(Vector128.Create(-1_000_000f), Vector128.MinNative(Vector128.Create(1_000_000f), f)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
