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

    /// <summary>A floor's room at its origin: a solid floor, walls round it with the customers' way out, tiles, the customer lane.</summary>
    public static SceneObject Floor(Scene scene, FloorLayout layout)
    {
        SceneObject floor = scene.CreateObject("Floor " + layout.Index.ToString(CultureInfo.InvariantCulture), layout.Origin);
        float width = MaxX - MinX, depth = MaxZ - MinZ;
        var centre = new Vector3((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

        // The floor's top is y = 0; coins fall onto it.
        SceneObject ground = Visual(scene, "Ground", floor.Transform, centre, Shape.Plane, new Vector3(width, 1f, depth), _floor);
        BoxCollider slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(width, 0.5f, depth);
        slab.Center = new Vector3(0f, -0.25f, 0f);
        for (float x = MinX + 2f; x < MaxX; x += 2f)
            FloorMark(scene, "Tile Line X", floor.Transform, new Vector3(x, 0f, centre.Z), new Vector2(0.04f, depth), _floorLine);
        for (float z = MinZ + 2f; z < MaxZ; z += 2f)
            FloorMark(scene, "Tile Line Z", floor.Transform, new Vector3(centre.X, 0f, z), new Vector2(width, 0.04f), _floorLine);
        FloorMark(scene, "Customer Lane", floor.Transform, new Vector3((CustomerSpawn.X + MaxX) * 0.5f, 0.01f, CustomerSpawn.Z),
            new Vector2(MaxX - CustomerSpawn.X, 1.8f), _lane);

        float t = WallThickness, h = WallHeight;
        SolidBox(scene, "Wall Back", floor.Transform, new Vector3(centre.X, 0f, MaxZ + (t * 0.5f)), new Vector3(width + (2f * t), h, t), _wall);
        SolidBox(scene, "Wall Front", floor.Transform, new Vector3(centre.X, 0f, MinZ - (t * 0.5f)), new Vector3(width + (2f * t), h * 0.5f, t), _wall);
        SolidBox(scene, "Wall Left", floor.Transform, new Vector3(MinX - (t * 0.5f), 0f, centre.Z), new Vector3(t, h, depth), _wall);
        // The right wall leaves a gap where customers walk out.
        float gapLow = CustomerEnd.Z - 1f, gapHigh = CustomerEnd.Z + 1f;
        float lowerLength = gapLow - MinZ;
        SolidBox(scene, "Wall Right", floor.Transform, new Vector3(MaxX + (t * 0.5f), 0f, MinZ + (lowerLength * 0.5f)), new Vector3(t, h, lowerLength), _wall);
        SolidBox(scene, "Wall Right Corner", floor.Transform, new Vector3(MaxX + (t * 0.5f), 0f, (gapHigh + MaxZ) * 0.5f),
            new Vector3(t, h, MaxZ - gapHigh), _wall);
        Visual(scene, "Customer Door", floor.Transform, new Vector3(CustomerSpawn.X, 0f, MaxZ + 0.05f), Shape.Box,
            new Vector3(1.4f, 2.2f, 0.2f), _door, new Vector3(0f, 1.1f, 0f));
        // The gap in the right wall is a door: what lies beyond it is not walked on.
        Visual(scene, "Exit Door", floor.Transform, new Vector3(MaxX + (t * 0.5f), 0f, CustomerEnd.Z), Shape.Box,
            new Vector3(t * 0.5f, 2.2f, 1.6f), _door, new Vector3(0f, 1.1f, 0f));
        return floor;
    }

    /// <summary>The counter a group's customers are served at: solid, a darker top over a lighter front.</summary>
    public static SceneObject CustomerCounter(Scene scene, Transform parent, Vector3 position, Vector3 size)
    {
        SceneObject counter = SolidBox(scene, "Counter", parent, position, size, _counterFront);
        Visual(scene, "Counter Top", counter.Transform, new Vector3(0f, size.Y, 0f), Shape.Box,
            new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.1f), _counterTop, new Vector3(0f, 0.04f, 0f));
        return counter;
    }

    /// <summary>The root of the places kept for what is not built yet: named empty objects where each will stand.</summary>
    public static SceneObject KeptPlaces(Scene scene) => scene.CreateObject("Kept Places");

    /// <summary>One kept place, at a world position.</summary>
    public static SceneObject Slot(Scene scene, SceneObject keptPlaces, string what, Vector3 position) =>
        scene.CreateObject("Slot: " + what, position, keptPlaces.Transform);
}
