using System.Numerics;

namespace Varnex.Platform;

public sealed partial class PhysicsWorld
{
    private readonly List<ColliderProxy> _queryResults = [];

    /// <summary>The nearest collider along a ray. Ties go to the collider created first.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        Vector3 dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;
        ResolvePending();
        Vector3 end = origin + (dir * maxDistance);
        Bounds b = Bounds.FromMinMax(Vector3.Min(origin, end), Vector3.Max(origin, end));
        Gather(b, includeTriggers, solids: true);
        ColliderProxy? best = null;
        float bestT = float.MaxValue;
        Vector3 bestN = default;
        for (int i = 0; i < _queryResults.Count; i++)
        {
            ColliderProxy p = _queryResults[i];
            if (!PhysicsGeometry.Raycast(in p.Shape, origin, dir, maxDistance, out float t, out Vector3 n)) continue;
            if (t < bestT || (t == bestT && best is not null && p.Id < best.Id))
            {
                best = p;
                bestT = t;
                bestN = n;
            }
        }
        _queryResults.Clear();
        if (best is null) return false;
        hit = new RaycastHit(best.Collider, origin + (dir * bestT), bestN, bestT);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching a sphere, in creation order.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        ResolvePending();
        var probe = WorldShape.Capsule(center, center, radius);
        Gather(probe.Bounds, includeTriggers, solids: true);
        SortById(_queryResults);
        for (int i = 0; i < _queryResults.Count; i++)
        {
            ColliderProxy p = _queryResults[i];
            if (PhysicsGeometry.Overlaps(in probe, in p.Shape)) results.Add(p.Collider);
        }
        _queryResults.Clear();
        return results.Count;
    }

    /// <summary>
    /// Solid colliders whose bounds touch <paramref name="b"/>, refreshed to their current placement, except (mostly)
    /// loose pieces: a walking body passes through those, and a coin pile fills dozens of cells of their grid.
    /// </summary>
    internal List<ColliderProxy> QueryWalkerSolids(Bounds b)
    {
        ResolvePending();
        // A piece waiting to be brought up to date within reach is refreshed here, as every collider the query meets is
        // (a resting coin the game placed wakes what lay on it); then the pieces are walked in full.
        Gather(b, includeTriggers: false, solids: true, pieces: false, piecesIfPending: true);
        SortById(_queryResults);
        return _queryResults;
    }

    // How much further than asked a query looks for a static collider that moved since the step and is still placed in
    // the grid where it was: it is brought up to date and tested where it is now.
    private const float StaleReach = 0.5f;

    /// <summary>
    /// The colliders of the grids asked for whose bounds touch <paramref name="b"/>, brought up to date first, in no
    /// particular order (every caller sorts them or does not care). With <paramref name="piecesIfPending"/>, the pieces
    /// are asked for when one of them waits in the queue with its last bounds within reach.
    /// </summary>
    private void Gather(Bounds b, bool includeTriggers, bool solids, bool pieces = true, bool piecesIfPending = false)
    {
        _queryResults.Clear();
        Bounds reach = b.Expanded(StaleReach);
        // Only a collider waiting in the queue can have moved: the grid holds the others where they are, and only the
        // queued ones the wider query meets matter here (a piece among them is within reach, so the pieces are asked for).
        ColliderProxy? stale = null;
        bool several = false;
        List<ColliderProxy> queue = _refreshQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            ColliderProxy q = queue[i];
            if (!q.Registered || q.Grid is not { } grid) continue;
            if (grid == _pieces && piecesIfPending && !pieces && q.Shape.Bounds.Intersects(reach)) pieces = true;
            bool asked = grid == _triggers ? includeTriggers : solids && (grid == _solids || pieces || piecesIfPending);
            if (!asked || !grid.WouldMeet(q, reach)) continue;
            several = stale is not null;
            stale ??= q;
        }
        if (several)
        {
            // Two or more: bringing each up to date may wake what lay on it, so they go in the grid's order, as found.
            GatherInGridOrder(b, reach, includeTriggers, solids, pieces);
            return;
        }
        if (stale is not null) Refresh(stale);
        // The others are met where they are: the query need not reach further. It looks a hair beyond b for its cells,
        // so that a collider whose bounds just touch b is met whatever the rounding of the two boxes' corners.
        Vector3 far = Vector3.Abs(b.Center) + b.Extents;
        float hair = 1e-3f + (1e-5f * MathF.Max(far.X, MathF.Max(far.Y, far.Z)));
        Bounds cells = b.Expanded(MathF.Min(hair, StaleReach * 0.5f));
        _stamp++;
        if (solids)
        {
            _solids.Query(cells, b, _queryResults, _stamp);
            if (pieces) _pieces.Query(cells, b, _queryResults, _stamp);
        }
        if (includeTriggers) _triggers.Query(cells, b, _queryResults, _stamp);
        int w = 0;
        for (int i = 0; i < _queryResults.Count; i++)
        {
            ColliderProxy p = _queryResults[i];
            if (p == stale) continue;
            if (includeTriggers || !p.IsTrigger) _queryResults[w++] = p;
        }
        _queryResults.RemoveRange(w, _queryResults.Count - w);
        if (stale is { Registered: true } && stale.Shape.Bounds.Intersects(b) && (includeTriggers || !stale.IsTrigger)) _queryResults.Add(stale);
    }

    /// <summary>The colliders <see cref="Gather"/> finds, each brought up to date in the order the wider query meets them.</summary>
    private void GatherInGridOrder(Bounds b, Bounds reach, bool includeTriggers, bool solids, bool pieces)
    {
        _queryResults.Clear();
        _stamp++;
        if (solids)
        {
            _solids.Query(reach, _queryResults, _stamp);
            if (pieces) _pieces.Query(reach, _queryResults, _stamp);
        }
        if (includeTriggers) _triggers.Query(reach, _queryResults, _stamp);
        int w = 0;
        for (int i = 0; i < _queryResults.Count; i++)
        {
            ColliderProxy p = _queryResults[i];
            // The others are as they were, and their transforms are not read.
            if (p.Queued) Refresh(p);
            if (p.Registered && p.Shape.Bounds.Intersects(b) && (includeTriggers || !p.IsTrigger)) _queryResults[w++] = p;
        }
        _queryResults.RemoveRange(w, _queryResults.Count - w);
    }

    private static void SortById(List<ColliderProxy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            ColliderProxy x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > x.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
