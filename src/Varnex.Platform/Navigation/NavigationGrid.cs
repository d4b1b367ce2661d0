using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// A walkable grid over one floor: a cell is blocked when a solid collider (not one on a moving body) comes
/// within the agent radius of the column from the floor up to the clearance height. Paths are A* over the
/// 8-connected cells (no corner cutting), then pulled straight where the line of sight allows; paths and searches are
/// kept until a rebuild, so a walk asked for again costs a look-up. A grid built with an
/// anchor belongs to the object that carries its floor: when the anchor moves, the grid moves with it (its cells stay
/// as built, its origin and floor height follow; turns are not followed), so a floor moved away keeps its walkable area.
/// </summary>
public sealed class NavigationGrid
{
    private const float FloorSkin = 0.05f;

    private readonly bool[] _walkable;
    // A cell whose eight neighbours are walkable as well: a sight line's sample there needs no other look.
    private readonly bool[] _clear;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _visit;
    // The search that closed each cell: no clearing between searches.
    private readonly int[] _closedAt;
    private readonly HeapEntry[] _heap;
    private readonly List<int> _cells = [];
    // Searches and paths kept for the grid's current cells, in flat lists sized once, so keeping one allocates
    // nothing; each kind is dropped whole when a rebuild changes the cells or when it is full.
    private const int MaxKeptSearches = 512;
    private const int MaxKeptCells = 16384;
    private const int MaxKeptPaths = 2048;
    private const int MaxKeptCorners = 8192;
    private readonly Dictionary<long, KeptSearch> _searches = new(MaxKeptSearches);
    private readonly List<int> _searchCells = new(MaxKeptCells);
    private readonly Dictionary<PathKey, KeptPath> _paths = new(MaxKeptPaths);
    private readonly List<Vector3> _pathCorners = new(MaxKeptCorners);
    private int _keptVersion;
    private int _heapCount;
    private int _search;
    private readonly float _builtFloorHeight;
    private readonly Vector2 _builtOrigin;
    private readonly Vector3 _anchorAtBuild;
    // Where the grid stands now: the built place shifted by the anchor's move, refreshed at every public entry.
    private float _floorHeight;
    private Vector2 _origin;

    internal NavigationGrid(float floorHeight, Vector3 min, Vector3 max, float cellSize, float agentRadius, float clearance,
        Transform? anchor = null)
    {
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _builtFloorHeight = _floorHeight = floorHeight;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Clearance = clearance;
        _builtOrigin = _origin = new Vector2(MathF.Min(min.X, max.X), MathF.Min(min.Z, max.Z));
        Anchor = anchor;
        _anchorAtBuild = anchor?.Position ?? Vector3.Zero;
        Width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.Z - min.Z) / cellSize));
        int n = Width * Depth;
        _walkable = new bool[n];
        _clear = new bool[n];
        _g = new float[n];
        _parent = new int[n];
        _visit = new int[n];
        _closedAt = new int[n];
        _heap = new HeapEntry[n * 8];
    }

    /// <summary>The floor's height as it stands now.</summary>
    public float FloorHeight { get { Follow(); return _floorHeight; } }

    public float CellSize { get; }

    public float AgentRadius { get; }

    public float Clearance { get; }

    /// <summary>World X and Z of the grid's lower corner as it stands now.</summary>
    public Vector2 Origin { get { Follow(); return _origin; } }

    /// <summary>The object whose moves the grid follows, or null for a grid that stays where it was built.</summary>
    public Transform? Anchor { get; }

    /// <summary>How far the anchor has moved since the grid was built.</summary>
    public Vector3 Offset => Anchor is null ? Vector3.Zero : Anchor.Position - _anchorAtBuild;

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Bumped by every rebuild, so agents know to re-plan.</summary>
    public int Version { get; private set; }

    public int WalkableCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[(z * Width) + x];

    public bool IsWalkable(Vector3 world)
    {
        Follow();
        return Cell(world, out int x, out int z) && _walkable[(z * Width) + x];
    }

    public Vector3 CellCenter(int x, int z)
    {
        Follow();
        return Center(x, z);
    }

    public bool ToCell(Vector3 world, out int x, out int z)
    {
        Follow();
        return Cell(world, out x, out z);
    }

    /// <summary>True when the point lies over the grid's area (its height not considered).</summary>
    public bool Covers(Vector3 world) => ToCell(world, out _, out _);

    private void Follow()
    {
        if (Anchor is null) return;
        Vector3 d = Anchor.Position - _anchorAtBuild;
        _floorHeight = _builtFloorHeight + d.Y;
        _origin = _builtOrigin + new Vector2(d.X, d.Z);
    }

    private Vector3 Center(int x, int z) =>
        new(_origin.X + ((x + 0.5f) * CellSize), _floorHeight, _origin.Y + ((z + 0.5f) * CellSize));

    private bool Cell(Vector3 world, out int x, out int z)
    {
        x = (int)MathF.Floor((world.X - _origin.X) / CellSize);
        z = (int)MathF.Floor((world.Z - _origin.Y) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    internal void Rebuild(PhysicsWorld physics)
    {
        Follow();
        Array.Fill(_walkable, true);
        float bottom = _floorHeight + FloorSkin;
        float top = _floorHeight + Clearance;
        float r = MathF.Max(AgentRadius, 1e-3f);
        float a = MathF.Min(bottom + r, top);
        float b = MathF.Max(top - r, a);
        List<ColliderProxy> all = physics.RefreshedProxies();
        for (int i = 0; i < all.Count; i++)
        {
            ColliderProxy p = all[i];
            if (p.IsTrigger || p.IsMoving) continue;
            Bounds bb = p.Shape.Bounds;
            if (bb.Max.Y < bottom || bb.Min.Y > top) continue;
            ToCellClamped(bb.Min.X - r, bb.Min.Z - r, out int x0, out int z0);
            ToCellClamped(bb.Max.X + r, bb.Max.Z + r, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int idx = (z * Width) + x;
                    if (!_walkable[idx]) continue;
                    Vector3 c = Center(x, z);
                    var column = WorldShape.Capsule(new Vector3(c.X, a, c.Z), new Vector3(c.X, b, c.Z), r);
                    if (PhysicsGeometry.Overlaps(in column, in p.Shape)) _walkable[idx] = false;
                }
            }
        }
        int count = 0;
        foreach (bool w in _walkable) if (w) count++;
        WalkableCount = count;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                bool clear = true;
                for (int dz = -1; dz <= 1 && clear; dz++)
                {
                    for (int dx = -1; dx <= 1 && clear; dx++) clear = IsWalkable(x + dx, z + dz);
                }
                _clear[(z * Width) + x] = clear;
            }
        }
        Version++;
    }

    private void ToCellClamped(float wx, float wz, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((wx - _origin.X) / CellSize), 0, Width - 1);
        z = Math.Clamp((int)MathF.Floor((wz - _origin.Y) / CellSize), 0, Depth - 1);
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the turning points from <paramref name="start"/> to <paramref name="end"/>
    /// (the start excluded, Y at the floor height). Partial when the end is blocked or walled off: the path then
    /// ends at the reachable cell nearest to it.
    /// </summary>
    // Compiled in full at once: searches are too rare for the tiers to reach, and ran their first hundreds unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        Follow();
        if (_keptVersion != Version) ForgetPaths();
        // The path is a function of the cells and of the two points over the grid where it stands now.
        var key = new PathKey(start.X, start.Z, end.X, end.Z, _origin, _floorHeight);
        if (_paths.TryGetValue(key, out KeptPath kept))
        {
            corners.AddRange(CollectionsMarshal.AsSpan(_pathCorners).Slice(kept.At, kept.Count));
            return kept.Status;
        }
        if (!Cell(start, out int sx, out int sz)) return PathStatus.Invalid;
        int startIdx = (sz * Width) + sx;
        if (!_walkable[startIdx])
        {
            // Standing in a blocked cell (pushed against a wall): start from the nearest free one.
            startIdx = NearestWalkable(sx, sz, 4);
            if (startIdx < 0) return PathStatus.Invalid;
            sx = startIdx % Width;
            sz = startIdx / Width;
        }
        bool endInside = Cell(end, out int ex, out int ez);
        ex = Math.Clamp(ex, 0, Width - 1);
        ez = Math.Clamp(ez, 0, Depth - 1);
        int goal = (ez * Width) + ex;
        bool goalOpen = endInside && _walkable[goal];
        if (!goalOpen)
        {
            // A blocked end (inside a machine, say): head for the free cell nearest to it, so the search ends
            // there instead of combing the whole floor.
            int near = NearestWalkable(ex, ez, 8);
            if (near >= 0)
            {
                goal = near;
                ex = near % Width;
                ez = near / Width;
            }
        }

        // The cells walked depend on the two end cells alone: walkers going back and forth search once a trip.
        long cellsKey = ((long)startIdx << 32) | (uint)goal;
        bool found;
        if (_searches.TryGetValue(cellsKey, out KeptSearch search))
        {
            found = search.Found;
            _cells.Clear();
            _cells.AddRange(CollectionsMarshal.AsSpan(_searchCells).Slice(search.At, search.Count));
        }
        else
        {
            found = Search(startIdx, sx, sz, goal, ex, ez);
            if (_searches.Count == MaxKeptSearches || _searchCells.Count + _cells.Count > MaxKeptCells)
            {
                _searches.Clear();
                _searchCells.Clear();
            }
            _searches.Add(cellsKey, new KeptSearch(_searchCells.Count, _cells.Count, found));
            _searchCells.AddRange(CollectionsMarshal.AsSpan(_cells));
        }

        int last = _cells[^1];
        Vector3 finalPoint = found && goalOpen ? new Vector3(end.X, _floorHeight, end.Z) : Center(last % Width, last / Width);
        Smooth(new Vector3(start.X, _floorHeight, start.Z), finalPoint, corners);
        PathStatus status = found && goalOpen ? PathStatus.Complete : PathStatus.Partial;
        if (_paths.Count == MaxKeptPaths || _pathCorners.Count + corners.Count > MaxKeptCorners)
        {
            _paths.Clear();
            _pathCorners.Clear();
        }
        _paths.Add(key, new KeptPath(_pathCorners.Count, corners.Count, status));
        _pathCorners.AddRange(CollectionsMarshal.AsSpan(corners));
        return status;
    }

    /// <summary>A* from the start cell to the goal cell; leaves the cells walked in <see cref="_cells"/>, start first.</summary>
    private bool Search(int startIdx, int sx, int sz, int goal, int ex, int ez)
    {
        _search++;
        _heapCount = 0;
        Open(startIdx, sx, sz, 0f, -1, ex, ez);
        int best = startIdx;
        float bestH = Heuristic(sx, sz, ex, ez);
        bool found = false;
        int width = Width, depth = Depth, search = _search;
        bool[] walkable = _walkable;
        int[] visit = _visit, closedAt = _closedAt;
        float[] gs = _g;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (closedAt[cur] == search) continue;
            closedAt[cur] = search;
            int cz = cur / width, cx = cur - (cz * width);
            float h = Heuristic(cx, cz, ex, ez);
            if (h < bestH) { bestH = h; best = cur; }
            if (cur == goal) { found = true; break; }
            // The four straight neighbours, then the diagonals, each only past two open sides (no corner cutting).
            bool w = cx > 0 && walkable[cur - 1], e = cx < width - 1 && walkable[cur + 1];
            bool s = cz > 0 && walkable[cur - width], n = cz < depth - 1 && walkable[cur + width];
            float g = gs[cur];
            if (e) Try(cur + 1, cx + 1, cz, g + 1f, cur, ex, ez, visit, closedAt, gs, search);
            if (w) Try(cur - 1, cx - 1, cz, g + 1f, cur, ex, ez, visit, closedAt, gs, search);
            if (n) Try(cur + width, cx, cz + 1, g + 1f, cur, ex, ez, visit, closedAt, gs, search);
            if (s) Try(cur - width, cx, cz - 1, g + 1f, cur, ex, ez, visit, closedAt, gs, search);
            float gd = g + 1.41421356f;
            if (e && n && walkable[cur + width + 1]) Try(cur + width + 1, cx + 1, cz + 1, gd, cur, ex, ez, visit, closedAt, gs, search);
            if (e && s && walkable[cur - width + 1]) Try(cur - width + 1, cx + 1, cz - 1, gd, cur, ex, ez, visit, closedAt, gs, search);
            if (w && n && walkable[cur + width - 1]) Try(cur + width - 1, cx - 1, cz + 1, gd, cur, ex, ez, visit, closedAt, gs, search);
            if (w && s && walkable[cur - width - 1]) Try(cur - width - 1, cx - 1, cz - 1, gd, cur, ex, ez, visit, closedAt, gs, search);
        }

        int last = found ? goal : best;
        _cells.Clear();
        for (int c = last; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        return found;
    }

    private void ForgetPaths()
    {
        _paths.Clear();
        _pathCorners.Clear();
        _searches.Clear();
        _searchCells.Clear();
        _keptVersion = Version;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Smooth(Vector3 start, Vector3 finalPoint, List<Vector3> corners)
    {
        // String pulling: from each anchor, jump to the farthest cell still in straight sight.
        Vector3 anchor = start;
        int i = 0;
        int n = _cells.Count;
        while (i < n - 1)
        {
            int far = i + 1;
            for (int j = n - 1; j > i + 1; j--)
            {
                Vector3 target = j == n - 1 ? finalPoint : Center(_cells[j] % Width, _cells[j] / Width);
                if (Line(anchor, target)) { far = j; break; }
            }
            Vector3 p = far == n - 1 ? finalPoint : Center(_cells[far] % Width, _cells[far] / Width);
            corners.Add(p);
            anchor = p;
            i = far;
        }
        if (corners.Count == 0 || corners[^1] != finalPoint) corners.Add(finalPoint);
    }

    /// <summary>True when every cell the segment crosses is walkable (sampled finer than a cell, corners included).</summary>
    public bool LineWalkable(Vector3 from, Vector3 to)
    {
        Follow();
        return Line(from, to);
    }

    private bool Line(Vector3 from, Vector3 to)
    {
        Vector2 a = new(from.X, from.Z), b = new(to.X, to.Z);
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        float pad = CellSize * 0.2f;
        // The answer does not depend on the order the samples are looked at: every sixteenth first (four cells apart),
        // so a line across a wall is turned down after a few, then the ones between.
        for (int s = 0; s <= steps; s += LineStride)
        {
            if (!SampleFree(a, b, s, steps, pad)) return false;
        }
        for (int s = 1; s <= steps; s++)
        {
            if (s % LineStride != 0 && !SampleFree(a, b, s, steps, pad)) return false;
        }
        return true;
    }

    private const int LineStride = 16;

    /// <summary>Sample <paramref name="s"/> of <paramref name="steps"/> and the four points around it at the pad are on walkable cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SampleFree(Vector2 a, Vector2 b, int s, int steps, float pad)
    {
        Vector2 p = Vector2.Lerp(a, b, s / (float)steps);
        float ox = _origin.X, oz = _origin.Y, size = CellSize;
        int x = (int)MathF.Floor((p.X - ox) / size), z = (int)MathF.Floor((p.Y - oz) / size);
        int xh = (int)MathF.Floor((p.X + pad - ox) / size), xl = (int)MathF.Floor((p.X - pad - ox) / size);
        int zh = (int)MathF.Floor((p.Y + pad - oz) / size), zl = (int)MathF.Floor((p.Y - pad - oz) / size);
        // All five cells within the block of nine around a cell whose block is all walkable: free, one look-up.
        if (x >= 0 && z >= 0 && x < Width && z < Depth && _clear[(z * Width) + x] &&
            xl >= x - 1 && xh <= x + 1 && zl >= z - 1 && zh <= z + 1) return true;
        return IsWalkable(x, z) && IsWalkable(xh, zh) && IsWalkable(xl, zl) && IsWalkable(xh, zl) && IsWalkable(xl, zh);
    }

    private int NearestWalkable(int x, int z, int maxRing)
    {
        for (int ring = 1; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            {
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (IsWalkable(x + dx, z + dz)) return ((z + dz) * Width) + x + dx;
                }
            }
        }
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(int x, int z, int ex, int ez)
    {
        int dx = Math.Abs(x - ex), dz = Math.Abs(z - ez);
        return Math.Max(dx, dz) + (0.41421356f * Math.Min(dx, dz));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Try(int ni, int nx, int nz, float ng, int cur, int ex, int ez, int[] visit, int[] closedAt, float[] gs, int search)
    {
        if (visit[ni] == search && (closedAt[ni] == search || ng >= gs[ni])) return;
        Open(ni, nx, nz, ng, cur, ex, ez);
    }

    private void Open(int idx, int x, int z, float g, int parent, int ex, int ez)
    {
        _visit[idx] = _search;
        _g[idx] = g;
        _parent[idx] = parent;
        if (_heapCount >= _heap.Length) return;
        // Entries keep the f they were pushed with; stale duplicates are skipped when popped.
        float f = g + Heuristic(x, z, ex, ez);
        HeapEntry[] heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heap[up].F <= f) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = new HeapEntry(f, idx);
    }

    private int Pop()
    {
        HeapEntry[] heap = _heap;
        int count = --_heapCount;
        int top = heap[0].Index;
        HeapEntry last = heap[count];
        int i = 0;
        while (true)
        {
            int l = (2 * i) + 1;
            if (l >= count) break;
            int r = l + 1;
            int c = r < count && heap[r].F < heap[l].F ? r : l;
            if (heap[c].F >= last.F) break;
            heap[i] = heap[c];
            i = c;
        }
        if (count > 0) heap[i] = last;
        return top;
    }

    private readonly record struct HeapEntry(float F, int Index);

    private readonly record struct KeptSearch(int At, int Count, bool Found);

    private readonly record struct KeptPath(int At, int Count, PathStatus Status);

    /// <summary>The two points and the grid's place, bit for bit.</summary>
    private readonly struct PathKey : IEquatable<PathKey>
    {
        private readonly int _sx, _sz, _ex, _ez, _ox, _oz, _y;

        public PathKey(float sx, float sz, float ex, float ez, Vector2 origin, float y)
        {
            _sx = BitConverter.SingleToInt32Bits(sx);
            _sz = BitConverter.SingleToInt32Bits(sz);
            _ex = BitConverter.SingleToInt32Bits(ex);
            _ez = BitConverter.SingleToInt32Bits(ez);
            _ox = BitConverter.SingleToInt32Bits(origin.X);
            _oz = BitConverter.SingleToInt32Bits(origin.Y);
            _y = BitConverter.SingleToInt32Bits(y);
        }

        public bool Equals(PathKey o) =>
            _sx == o._sx && _sz == o._sz && _ex == o._ex && _ez == o._ez && _ox == o._ox && _oz == o._oz && _y == o._y;

        public override bool Equals(object? obj) => obj is PathKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(_sx, _sz, _ex, _ez, _ox, _oz, _y);
    }
}
