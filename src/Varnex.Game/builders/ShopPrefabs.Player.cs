using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The player as the shop builds it.</summary>
public sealed record ShopPlayer(
    SceneObject Root,
    PlayerController Controller,
    PlayerMovement Movement,
    PlayerCollision Collision,
    PlayerStack Pile,
    CartStack Cart,
    TailDemo_SegmentedTailGenerator Train,
    SharedObject PlayerBase);

public static partial class ShopPrefabs
{
    public const string PlayerName = "Player";

    /// <summary>The player's animator parameters the drawing reads: the walk's strength and the carry pose.</summary>
    public const string PlayerMoveParameter = "Move";
    public const string PlayerCarryParameter = "Carry";

    private static readonly Color _playerBody = Hex("#2D6CDF");
    private static readonly Color _playerVest = Hex("#FF8A1F");
    private static readonly Color _cartFirst = Hex("#59636E");
    private static readonly Color _cartLater = Hex("#7C8791");

    /// <summary>
    /// The player: tagged "Player", a character body, controller, walk, contacts, the money pile with its max sign,
    /// and the cart with its train of segments trailing behind. The body is a blue capsule with an orange vest and
    /// a cap peak that shows which way it faces.
    /// </summary>
    public static ShopPlayer Player(Scene scene, Transform templates, Vector3 position, GameManager gameManager, int cartSize)
    {
        SceneObject root = scene.CreateObject(PlayerName, position, active: false);
        root.Tag = Tags.Player;
        CharacterBody body = root.AddComponent<CharacterBody>();
        // Wide enough for the arms, so no part of the drawn body sinks into a wall.
        body.Radius = 0.55f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<IsPlayer>().isPlayer = true;

        // The drawn model is a child, so the walk bob can move it without moving the body.
        SceneObject model = scene.CreateObject("Model", root.Transform);
        model.AddComponent<Animator>();
        // It bobs while "Move" (how hard the stick is pushed) is up.
        AddShape(model, Shape.Capsule, new Vector3(0.8f, 1.8f, 0.8f), _playerBody, new Vector3(0f, 0.9f, 0f)).BobParameter =
            PlayerMoveParameter;
        Visual(scene, "Vest", model.Transform, new Vector3(0f, 1.05f, 0f), Shape.Cylinder, new Vector3(0.86f, 0.5f, 0.86f), _playerVest);
        Visual(scene, "Cap", model.Transform, new Vector3(0f, 1.78f, 0.1f), Shape.Box, new Vector3(0.5f, 0.1f, 0.7f), _playerVest);
        // The arms hang at the sides and come up in front while "Carry" holds (the money pile is in the hands).
        SceneObject arms = scene.CreateObject("Arms", new Vector3(0f, 0.8f, 0.05f), model.Transform);
        ShapeVisual leftArm = AddShape(arms, Shape.Capsule, new Vector3(0.2f, 0.62f, 0.2f), _playerBody, new Vector3(-0.44f, 0.3f, 0f));
        leftArm.PoseParameter = PlayerCarryParameter;
        leftArm.PoseOffset = new Vector3(0f, 0.28f, 0.22f);
        AddShape(arms, Shape.Capsule, new Vector3(0.2f, 0.62f, 0.2f), _playerBody, new Vector3(0.44f, 0.3f, 0f));

        PlayerMovement movement = root.AddComponent<PlayerMovement>();
        movement.movementSpeed = ShopBalance.PlayerSpeed;
        movement.rotationSpeed = ShopBalance.PlayerTurn;
        PlayerCollision collision = root.AddComponent<PlayerCollision>();

        // The max sign floats over the head and turns to the camera.
        SceneObject signAnchor = scene.CreateObject("Max Sign Anchor", new Vector3(0f, 2.5f, 0f), root.Transform);
        SceneObject sign = scene.CreateObject("Max Sign", signAnchor.Transform, active: false);
        Canvas signCanvas = sign.AddComponent<Canvas>();
        signCanvas.Space = CanvasSpace.World;
        signCanvas.WorldScale = 0.01f;
        SceneObject exclamation = scene.CreateObject("Exclamation", sign.Transform, active: false);
        Visual(scene, "Bar", exclamation.Transform, new Vector3(0f, 0.25f, 0f), Shape.Box, new Vector3(0.16f, 0.5f, 0.16f), Hex("#E53935"));
        Visual(scene, "Dot", exclamation.Transform, new Vector3(0f, -0.12f, 0f), Shape.Sphere, new Vector3(0.18f), Hex("#E53935"));
        Label(scene, "Max Text", sign.Transform, new Vector2(0f, -70f), "MAX", 36f, Hex("#E53935"));
        MaxCanvas max = sign.AddComponent<MaxCanvas>();
        max.exclamation = exclamation;
        sign.SetActive(true);

        SceneObject pileObject = scene.CreateObject("Pile", new Vector3(0f, 1.1f, 0.55f), root.Transform, active: false);
        PlayerStack pile = pileObject.AddComponent<PlayerStack>();
        pile.maxCanvas = max;
        pile.gameManager = gameManager;
        pileObject.SetActive(true);

        // The train hangs behind the player: segments are laid out along −Z from it.
        // The first cart starts where the body ends, and carts stand a hand apart, so none sinks into another.
        SceneObject trainObject = scene.CreateObject("Cart Train", new Vector3(0f, 0f, -0.95f), root.Transform, active: false);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent<TailDemo_SegmentedTailGenerator>();
        train.SegmentModel = CartSegmentTemplate(scene, templates);
        train.SegmentsCount = ShopBalance.TrainSegments;
        train.SegmentSeparation = new Vector3(0f, 0f, -1.4f);
        trainObject.SetActive(true);

        CartStack cart = root.AddComponent<CartStack>();
        cart.isPlayer = true;
        cart.maxStackSize = cartSize;
        cart.tail = train;

        var playerBase = new SharedObject { Name = "PlayerBase" };
        PlayerController controller = root.AddComponent<PlayerController>();
        controller.playerMovement = movement;
        controller.playerStack = pile;
        controller.playerCollision = collision;
        controller.playerBase = playerBase;
        root.SetActive(true);
        return new ShopPlayer(root, controller, movement, collision, pile, cart, train, playerBase);
    }

    /// <summary>
    /// One cart segment: child 0 is the first cart (with a handle bar towards the player), child 1 every later
    /// cart. Both start hidden; the train shows the one in use. A good rides in the cart on the slot itself.
    /// </summary>
    public static SceneObject CartSegmentTemplate(Scene scene, Transform templates)
    {
        SceneObject segment = scene.CreateObject("Cart Segment", templates);
        segment.AddComponent<CarryChild>();
        var cart = new Vector3(0.72f, 0.28f, 0.8f);

        SceneObject first = scene.CreateObject("First", segment.Transform, active: false);
        AddShape(first, Shape.Box, cart, _cartFirst, new Vector3(0f, 0.14f, 0.15f));
        Visual(scene, "Handle", first.Transform, new Vector3(0f, 0.5f, 0.6f), Shape.Box, new Vector3(0.72f, 0.06f, 0.06f), _cartFirst);
        SceneObject later = scene.CreateObject("Later", segment.Transform, active: false);
        AddShape(later, Shape.Box, cart, _cartLater, new Vector3(0f, 0.14f, 0.15f));
        return segment;
    }

    /// <summary>The camera: follows the player from above and behind at a fixed angle.</summary>
    public static VirtualCamera FollowCamera(Scene scene, Transform player)
    {
        SceneObject obj = scene.CreateObject("Main Camera", active: false);
        VirtualCamera camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = 1;
        camera.Follow = player;
        camera.FollowOffset = ShopLayout.CameraOffset;
        camera.Euler = ShopLayout.CameraEuler;
        camera.FieldOfView = ShopLayout.CameraFieldOfView;
        camera.Bounds = ShopLayout.CameraBounds;
        obj.SetActive(true);
        return camera;
    }
}
