using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The building's elevator as the shop builds it: the switcher, the platform and the floor buttons.</summary>
public sealed record ShopElevator(RoofManagers Roofs, Transform Platform, IReadOnlyList<Transform> Stops, IReadOnlyList<Button> Buttons);

public static partial class ShopPrefabs
{
    private static readonly Color _buttonBack = new(0.08f, 0.1f, 0.14f, 0.6f);
    private static readonly Color _buttonNormal = Hex("#26A69A");
    private static readonly Color _buttonHere = Hex("#8E44AD");
    private static readonly Color _buttonLocked = Hex("#5F6368");
    private static readonly Color _buttonWaiting = new(0.1f, 0.1f, 0.12f, 0.55f);
    private static readonly Color _platform = Hex("#90A4AE");
    private static readonly Color _platformEdge = Hex("#FFC107");

    /// <summary>The floor's name on its button.</summary>
    public static string FloorName(int floor) => floor == 0 ? "GROUND" : "FLOOR " + floor.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The floor buttons, one per floor, stacked on the right of the screen with the top floor on top. Each has its
    /// normal and highlighted (current floor) looks, a grey lock while its floor is not bought and a dark veil while
    /// a ride is under way. The ground floor's button starts unlocked: the way back down is never shut.
    /// </summary>
    public static List<Button> FloorButtons(Scene scene, int floors)
    {
        SceneObject root = scene.CreateObject("Floor Buttons");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.Screen;
        canvas.SortOrder = 11;
        var buttons = new List<Button>(floors);
        for (int floor = 0; floor < floors; floor++)
        {
            SceneObject obj = scene.CreateObject("Floor Button " + floor.ToString(CultureInfo.InvariantCulture), root.Transform, active: false);
            Image back = obj.AddComponent<Image>();
            // Top right, out of the way of the money counter and of the floor the player walks on.
            back.Anchor = new Vector2(1f, 0f);
            back.Position = new Vector2(-96f, 44f + ((floors - 1 - floor) * 58f));
            back.Size = new Vector2(176f, 52f);
            back.Color = _buttonBack;
            Button button = obj.AddComponent<Button>();
            button.Anchor = back.Anchor;
            button.Position = back.Position;
            button.Size = back.Size;

            SceneObject close = ButtonFace(scene, obj.Transform, "Close", _buttonNormal);
            SceneObject open = ButtonFace(scene, obj.Transform, "Open", _buttonHere);
            open.SetActive(false);
            Label(scene, "Name", obj.Transform, Vector2.Zero, FloorName(floor), 22f, Color.White).Size = new Vector2(160f, 36f);
            SceneObject locked = ButtonFace(scene, obj.Transform, "Locked", _buttonLocked);
            Label(scene, "Lock Text", locked.Transform, Vector2.Zero, FloorName(floor) + " LOCKED", 18f, Hex("#E0E0E0")).Size =
                new Vector2(160f, 36f);
            locked.SetActive(false);
            SceneObject waiting = ButtonFace(scene, obj.Transform, "Waiting", _buttonWaiting);
            waiting.SetActive(false);

            ElevatorButton elevator = obj.AddComponent<ElevatorButton>();
            elevator.index = floor;
            elevator.open = open;
            elevator.close = close;
            elevator.lockedMark = locked;
            elevator.disabledMark = waiting;
            elevator.locked = floor != 0;
            obj.SetActive(true);
            buttons.Add(button);
        }
        return buttons;
    }

    private static SceneObject ButtonFace(Scene scene, Transform button, string name, Color color)
    {
        SceneObject face = scene.CreateObject(name, button);
        Image image = face.AddComponent<Image>();
        image.Size = new Vector2(168f, 44f);
        image.Color = color;
        return face;
    }

    /// <summary>
    /// The elevator: its platform (a plate flush with the floor, so it is walked onto and lies on the walkable area,
    /// with a yellow edge and a pad that says what it is), a stop on every floor, and the switcher that rides it.
    /// </summary>
    public static ShopElevator Elevator(Scene scene, IReadOnlyList<ShopFloor> floors, ShopPlayer player, IReadOnlyList<Button> buttons,
        VirtualCamera camera)
    {
        // The stops stand apart from the floors: a parked floor must not take its stop away with it.
        var stops = new List<Transform>(floors.Count);
        foreach (ShopFloor floor in floors)
        {
            string name = "Elevator Stop " + floor.Layout.Index.ToString(CultureInfo.InvariantCulture);
            stops.Add(scene.CreateObject(name, floor.Layout.Origin + floor.Layout.Elevator).Transform);
        }

        ShopFloor ground = floors[0];
        SceneObject platform = scene.CreateObject("Elevator Platform", ground.Layout.Origin + ground.Layout.Elevator);
        Vector3 size = ShopLayout.ElevatorSize;
        Visual(scene, "Edge", platform.Transform, new Vector3(0f, -0.06f, 0f), Shape.Box, size + new Vector3(0.16f, 0f, 0.16f), _platformEdge,
            new Vector3(0f, size.Y * 0.5f, 0f));
        Visual(scene, "Plate", platform.Transform, new Vector3(0f, -0.05f, 0f), Shape.Box, size, _platform, new Vector3(0f, size.Y * 0.5f, 0f));
        // A pad without an owner: it only tells what the plate is for.
        SceneObject pad = scene.CreateObject("Elevator", platform.Transform);
        TriggerBox(pad, new Vector3(size.X, 2f, size.Z));
        FloorMark(scene, "Pad", pad.Transform, Vector3.Zero, new Vector2(size.X - 0.3f, size.Z - 0.3f), Pale(_platformEdge, 0.35f));

        NavigationAgent agent = player.Root.AddComponent<NavigationAgent>();
        agent.Speed = ShopBalance.PlayerSpeed * 0.8f;
        agent.Enabled = false;

        SceneObject obj = scene.CreateObject("RoofManagers", active: false);
        RoofManagers roofs = obj.AddComponent<RoofManagers>();
        foreach (ShopFloor floor in floors)
        {
            roofs.roofs.Add(floor.Root);
            roofs.coinMachines.Add(floor.CoinMachine);
            roofs.cameraBounds.Add(floor.Layout.CameraBounds);
        }
        roofs.roofMove.AddRange(stops);
        roofs.mover = platform.Transform;
        roofs.moveTime = ShopLayout.ElevatorRideTime;
        roofs.player = player.Root;
        roofs.button = buttons.Count > 0 ? buttons[0] : null;
        roofs.button1 = buttons.Count > 1 ? buttons[1] : null;
        roofs.button2 = buttons.Count > 2 ? buttons[2] : null;
        roofs.animator = player.Root.Transform.Find("Model")?.GetComponent<Animator>();
        roofs.playerMovement = player.Movement;
        roofs.navigationAgent = agent;
        roofs.followCamera = camera;
        roofs.roofOpener2 = floors.Count > 1 ? floors[1].NextFloorSale?.SceneObject : null;
        roofs.roofOpener3 = floors[0].NextFloorSale?.SceneObject;
        obj.SetActive(true);
        return new ShopElevator(roofs, platform.Transform, stops, buttons);
    }

    /// <summary>
    /// The sale of the floor above, beside the elevator: a buying zone whose price opens that floor's button, and the
    /// point beside it where the player is put once it is paid.
    /// </summary>
    public static RoofOpener FloorSale(Scene scene, Transform floor, FloorLayout layout, int floorAbove, int price, Button button, Transform player)
    {
        Vector3 at = layout.NextFloorSale ?? throw new ArgumentException($"Floor {layout.Index} sells no floor above.", nameof(layout));
        SceneObject root = scene.CreateObject("RoofOpener " + floorAbove.ToString(CultureInfo.InvariantCulture), at, floor, active: false);
        BuyingZone sale = SaleArea(scene, root.Transform, Vector3.Zero, _buttonNormal, out _);
        Transform exit = scene.CreateObject("Exit", layout.NextFloorExit - at, root.Transform).Transform;
        RoofOpener opener = root.AddComponent<RoofOpener>();
        opener.buyingZone = sale;
        opener.floor = floorAbove;
        opener.player = player;
        opener.exitTransform = exit;
        opener.initialPrice = price;
        opener.button = button;
        root.SetActive(true);
        return opener;
    }
}
