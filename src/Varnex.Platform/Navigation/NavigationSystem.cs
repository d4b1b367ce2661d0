using System.Numerics;

namespace Varnex.Platform;

public enum PathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends as close to it as the grid allows.</summary>
    Partial,
    /// <summary>No path: no grid, or the agent stands nowhere walkable.</summary>
    Invalid,
}

/// <summary>
/// The scene's walkable grids (<c>scene.Navigation</c>), one per floor. Grids are built from the solid colliders
/// on demand and rebuilt only when asked (<see cref="Rebuild"/>), never by themselves.
/// </summary>
public sealed class NavigationSystem
{
    private readonly Scene _scene;
    private readonly List<NavigationGrid> _grids = [];

    internal NavigationSystem(Scene scene) => _scene = scene;

    public IReadOnlyList<NavigationGrid> Grids => _grids;

    /// <summary>
    /// Builds a grid for the floor at <paramref name="floorHeight"/> over the box min..max (Y ignored). With an
    /// <paramref name="anchor"/> (the object carrying the floor) the grid moves wherever the anchor is moved.
    /// </summary>
    public NavigationGrid Build(float floorHeight, Vector3 min, Vector3 max, float cellSize = 0.25f, float agentRadius = 0.4f,
        float clearance = 1.8f, Transform? anchor = null)
    {
        var grid = new NavigationGrid(floorHeight, min, max, cellSize, agentRadius, clearance, anchor);
        grid.Rebuild(_scene.Physics);
        _grids.Add(grid);
        return grid;
    }

    /// <summary>Rebuilds every grid from the colliders as they are now; agents re-plan on their next frame.</summary>
    public void Rebuild()
    {
        foreach (NavigationGrid g in _grids) g.Rebuild(_scene.Physics);
    }

    public void Rebuild(NavigationGrid grid) => grid.Rebuild(_scene.Physics);

    public bool Remove(NavigationGrid grid) => _grids.Remove(grid);

    public void Clear() => _grids.Clear();

    /// <summary>The grid whose floor height is closest to <paramref name="y"/>.</summary>
    public NavigationGrid? GridFor(float y)
    {
        NavigationGrid? best = null;
        float bestD = float.MaxValue;
        foreach (NavigationGrid g in _grids)
        {
            float d = MathF.Abs(g.FloorHeight - y);
            if (d < bestD) { bestD = d; best = g; }
        }
        return best;
    }

    /// <summary>
    /// The grid an agent at <paramref name="position"/> walks on: among the grids whose area lies under it, the one
    /// whose floor height is closest; when none does, the closest by height. Floors moved side by side at one height
    /// (a floor parked beside another) keep apart this way.
    /// </summary>
    public NavigationGrid? GridFor(Vector3 position)
    {
        NavigationGrid? best = null;
        float bestD = float.MaxValue;
        foreach (NavigationGrid g in _grids)
        {
            if (!g.Covers(position)) continue;
            float d = MathF.Abs(g.FloorHeight - position.Y);
            if (d < bestD) { bestD = d; best = g; }
        }
        return best ?? GridFor(position.Y);
    }
}
