using System.Globalization;
using System.Numerics;
using Varnex.Platform;
using static Varnex.Game.ShopLayout;

namespace Varnex.Game;

public static partial class ShopPrefabs
{
    private static readonly Color _floor = Hex("#D8D2C4");
    private static readonly Color _floorLine = Hex("#C9C2B2");
    private static readonly Color _wall = Hex("#EDE6DA");
    private static readonly Color _counterTop = Hex("#8D6E63");
    private static readonly Color _counterFront = Hex("#A1887F");
    private static readonly Color _lane = Hex("#BFB5A3");
    private static readonly Color _door = Hex("#6D4C41");

    // Each floor has its own floor colour, so a glance tells which one the player stands on.
    private static readonly Color[] _floors = [_floor, Hex("#C9D6DF"), Hex("#D5E3CF")];

    /// <summary>
    /// A floor's room at its origin: a solid floor, walls round it with the customers' way out in the right wall, tiles.
    /// The floors above leave a shaft open where the elevator passes, so the ride down is seen.
    /// </summary>
    public static SceneObject Floor(Scene scene, FloorLayout layout)
    {
        SceneObject floor = scene.CreateObject("Floor " + layout.Index.ToString(CultureInfo.InvariantCulture), layout.Origin);
        float right = layout.RightX;
        float width = right - MinX, depth = MaxZ - MinZ;
        var centre = new Vector3((MinX + right) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);
        Color ground = _floors[Math.Clamp(layout.Index, 0, _floors.Length - 1)];

        // The floor's top is y = 0; coins fall onto it.
        if (layout.Index == 0) Slab(scene, floor.Transform, "Ground", MinX, right, MinZ, MaxZ, ground);
        else
        {
            Vector3 e = layout.Elevator, half = (ElevatorSize * 0.5f) + new Vector3(0.1f);
            Slab(scene, floor.Transform, "Ground", MinX, right, e.Z + half.Z, MaxZ, ground);
            Slab(scene, floor.Transform, "Ground Front", MinX, right, MinZ, e.Z - half.Z, ground);
            Slab(scene, floor.Transform, "Ground Left Of Shaft", MinX, e.X - half.X, e.Z - half.Z, e.Z + half.Z, ground);
            Slab(scene, floor.Transform, "Ground Right Of Shaft", e.X + half.X, right, e.Z - half.Z, e.Z + half.Z, ground);
        }
        Color line = layout.Index == 0 ? _floorLine : new Color(ground.R * 0.93f, ground.G * 0.93f, ground.B * 0.93f, 1f);
        Vector3 shaft = layout.Elevator, shaftHalf = (ElevatorSize * 0.5f) + new Vector3(0.1f);
        for (float x = MinX + 2f; x < right; x += 2f)
        {
            // Lines stop at the shaft's edge on the floors above.
            if (layout.Index > 0 && MathF.Abs(x - shaft.X) < shaftHalf.X)
            {
                float from = shaft.Z + shaftHalf.Z;
                FloorMark(scene, "Tile Line X", floor.Transform, new Vector3(x, 0f, (from + MaxZ) * 0.5f), new Vector2(0.04f, MaxZ - from), line);
                continue;
            }
            FloorMark(scene, "Tile Line X", floor.Transform, new Vector3(x, 0f, centre.Z), new Vector2(0.04f, depth), line);
        }
        for (float z = MinZ + 2f; z < MaxZ; z += 2f)
        {
            if (layout.Index > 0 && MathF.Abs(z - shaft.Z) < shaftHalf.Z)
            {
                float left = shaft.X - shaftHalf.X, beyond = shaft.X + shaftHalf.X;
                FloorMark(scene, "Tile Line Z", floor.Transform, new Vector3((MinX + left) * 0.5f, 0f, z), new Vector2(left - MinX, 0.04f), line);
                FloorMark(scene, "Tile Line Z", floor.Transform, new Vector3((beyond + right) * 0.5f, 0f, z), new Vector2(right - beyond, 0.04f), line);
                continue;
            }
            FloorMark(scene, "Tile Line Z", floor.Transform, new Vector3(centre.X, 0f, z), new Vector2(width, 0.04f), line);
        }

        float t = WallThickness, h = WallHeight;
        SolidBox(scene, "Wall Back", floor.Transform, new Vector3(centre.X, 0f, MaxZ + (t * 0.5f)), new Vector3(width + (2f * t), h, t), _wall);
        SolidBox(scene, "Wall Front", floor.Transform, new Vector3(centre.X, 0f, MinZ - (t * 0.5f)), new Vector3(width + (2f * t), h * 0.5f, t), _wall);
        SolidBox(scene, "Wall Left", floor.Transform, new Vector3(MinX - (t * 0.5f), 0f, centre.Z), new Vector3(t, h, depth), _wall);
        // The right wall leaves a gap where customers walk out.
        float gapLow = CustomerEnd.Z - 1f, gapHigh = CustomerEnd.Z + 1f;
        float lowerLength = gapLow - MinZ;
        SolidBox(scene, "Wall Right", floor.Transform, new Vector3(right + (t * 0.5f), 0f, MinZ + (lowerLength * 0.5f)), new Vector3(t, h, lowerLength), _wall);
        SolidBox(scene, "Wall Right Corner", floor.Transform, new Vector3(right + (t * 0.5f), 0f, (gapHigh + MaxZ) * 0.5f),
            new Vector3(t, h, MaxZ - gapHigh), _wall);
        return floor;
    }

    /// <summary>A piece of floor from x0..x1 and z0..z1: drawn, and solid below its top at y = 0.</summary>
    private static void Slab(Scene scene, Transform floor, string name, float x0, float x1, float z0, float z1, Color color)
    {
        if (x1 - x0 < 0.01f || z1 - z0 < 0.01f) return;
        var size = new Vector3(x1 - x0, 1f, z1 - z0);
        SceneObject ground = Visual(scene, name, floor, new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f), Shape.Plane, size, color);
        BoxCollider slab = ground.AddComponent<BoxCollider>();
        slab.Size = size with { Y = 0.5f };
        slab.Center = new Vector3(0f, -0.25f, 0f);
    }

    /// <summary>
    /// A group's doors: the customers' door in the back wall with the lane they walk along to the counter, and the
    /// door they leave by: in the right wall's gap when they leave there, else in the back wall.
    /// </summary>
    public static void CustomerDoors(Scene scene, Transform parent, GroupLayout layout, float rightWall)
    {
        float t = WallThickness;
        Visual(scene, "Customer Door", parent, new Vector3(layout.CustomerSpawn.X, 0f, MaxZ + 0.05f), Shape.Box,
            new Vector3(1.4f, 2.2f, 0.2f), _door, new Vector3(0f, 1.1f, 0f));
        float laneEnd = layout.CustomerEnd.X + 0.7f;
        FloorMark(scene, "Customer Lane", parent, new Vector3((layout.CustomerSpawn.X + laneEnd) * 0.5f, 0.01f, layout.CustomerSpawn.Z),
            new Vector2(laneEnd - layout.CustomerSpawn.X, 1.8f), _lane);
        // What lies beyond a door is not walked on.
        if (MathF.Abs(laneEnd - rightWall) < 0.1f)
            Visual(scene, "Exit Door", parent, new Vector3(rightWall + (t * 0.5f), 0f, layout.CustomerEnd.Z), Shape.Box,
                new Vector3(t * 0.5f, 2.2f, 1.6f), _door, new Vector3(0f, 1.1f, 0f));
        else
            Visual(scene, "Exit Door", parent, new Vector3(layout.CustomerEnd.X, 0f, MaxZ + 0.05f), Shape.Box,
                new Vector3(1.4f, 2.2f, 0.2f), _door, new Vector3(0f, 1.1f, 0f));
    }

    /// <summary>The counter a group's customers are served at: solid, a darker top over a lighter front.</summary>
    public static SceneObject CustomerCounter(Scene scene, Transform parent, Vector3 position, Vector3 size)
    {
        SceneObject counter = SolidBox(scene, "Counter", parent, position, size, _counterFront);
        Visual(scene, "Counter Top", counter.Transform, new Vector3(0f, size.Y, 0f), Shape.Box,
            new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.1f), _counterTop, new Vector3(0f, 0.04f, 0f));
        return counter;
    }

    /// <summary>The root of the empty places: named objects ("Slot: ...") that mark a spot and hold no component.</summary>
    public static SceneObject KeptPlaces(Scene scene) => scene.CreateObject("Kept Places");

    /// <summary>One kept place, at a world position.</summary>
    public static SceneObject Slot(Scene scene, SceneObject keptPlaces, string what, Vector3 position) =>
        scene.CreateObject("Slot: " + what, position, keptPlaces.Transform);
}
