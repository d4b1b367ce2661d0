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
        // (a resting coin the game placed wakes what lay on it); then the pieces are walked in full, in grid order.
        Gather(b, includeTriggers: false, solids: true, pieces: PiecePendingIn(b.Expanded(0.5f)));
        SortById(_queryResults);
        return _queryResults;
    }

    /// <summary>A piece in the queue of colliders to bring up to date whose last bounds touch <paramref name="b"/>.</summary>
    private bool PiecePendingIn(Bounds b)
    {
        List<ColliderProxy> queue = _refreshQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            ColliderProxy p = queue[i];
            if (p.Grid == _pieces && p.Registered && p.Shape.Bounds.Intersects(b)) return true;
        }
        return false;
    }

    private void Gather(Bounds b, bool includeTriggers, bool solids, bool pieces = true)
    {
        _queryResults.Clear();
        _stamp++;
        // Static colliders may have moved since the step; moving ones were refreshed by it.
        if (solids)
        {
            _solids.Query(b.Expanded(0.5f), _queryResults, _stamp);
            if (pieces) _pieces.Query(b.Expanded(0.5f), _queryResults, _stamp);
        }
        if (includeTriggers) _triggers.Query(b.Expanded(0.5f), _queryResults, _stamp);
        int w = 0;
        for (int i = 0; i < _queryResults.Count; i++)
        {
            ColliderProxy p = _queryResults[i];
            Refresh(p);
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
