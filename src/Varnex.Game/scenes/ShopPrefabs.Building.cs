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

    /// <summary>The ground floor: a solid floor, walls round it with the customers' way out, tiles, the customer lane.</summary>
    public static SceneObject GroundFloor(Scene scene)
    {
        SceneObject floor = scene.CreateObject("Floor 0");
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
        return floor;
    }

    /// <summary>The counter the customers are served at: solid, a darker top over a lighter front.</summary>
    public static SceneObject CustomerCounter(Scene scene, Transform parent)
    {
        SceneObject counter = SolidBox(scene, "Counter", parent, Counter, CounterSize, _counterFront);
        Visual(scene, "Counter Top", counter.Transform, new Vector3(0f, CounterSize.Y, 0f), Shape.Box,
            new Vector3(CounterSize.X + 0.1f, 0.08f, CounterSize.Z + 0.1f), _counterTop, new Vector3(0f, 0.04f, 0f));
        return counter;
    }

    /// <summary>Places kept for what later issues add: named empty objects where each will stand.</summary>
    public static SceneObject KeptPlaces(Scene scene)
    {
        SceneObject root = scene.CreateObject("Kept Places");
        Slot(scene, root, "TrashCan", TrashCan);
        Slot(scene, root, "Bot", Bot);
        Slot(scene, root, "BotPurchase", BotPurchase);
        Slot(scene, root, "UpgradeCartCapacity", UpgradeCartCapacity);
        Slot(scene, root, "UpgradeSpeed", UpgradeSpeed);
        Slot(scene, root, "UpgradeProduction", UpgradeProduction);
        Slot(scene, root, "Elevator", Elevator);
        Slot(scene, root, "Floor 1", new Vector3(0f, FloorHeight, 0f));
        Slot(scene, root, "Floor 2", new Vector3(0f, FloorHeight * 2f, 0f));
        Slot(scene, root, "SchoolWing", ShopLayout.SchoolWing);
        return root;
    }

    private static void Slot(Scene scene, SceneObject root, string what, Vector3 position) =>
        scene.CreateObject("Slot: " + what, position, root.Transform);
}
