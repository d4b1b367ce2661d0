using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A group's bot as the shop builds it.</summary>
public sealed record ShopBot(SceneObject Root, BotLogic Logic, CartStack Cart, TailDemo_SegmentedTailGenerator Train, Animator Animator);

public static partial class ShopPrefabs
{
    public const string BotName = "Bot";

    private static readonly Color _botBody = Hex("#26A69A");
    private static readonly Color _botTrim = Hex("#FFCA28");
    private static readonly Color _trashBody = Hex("#546E7A");
    private static readonly Color _trashLid = Hex("#37474F");

    /// <summary>
    /// A helper bot of <paramref name="group"/>, made in one piece: a navigation agent on the
    /// root (tagged "Bot", switched off until bought), the drawn model with its animator as child 0 (it bobs while
    /// "Move" is up), the bot's contact body as a tagged child with the carrier marker and the cart, the cart's
    /// train of segments behind, the controller and its seven states, and a label over its head naming what it does.
    /// </summary>
    public static ShopBot Bot(Scene scene, Transform parent, Transform templates, MachineTypes group, int cartSize, float speed)
    {
        SceneObject root = scene.CreateObject(BotName + " " + group, parent, active: false);
        root.Tag = Tags.Bot;
        SceneObject model = scene.CreateObject("Model", root.Transform);
        Animator animator = model.AddComponent<Animator>();
        AddShape(model, Shape.Capsule, new Vector3(0.7f, 1.3f, 0.7f), _botBody, new Vector3(0f, 0.65f, 0f)).BobParameter =
            BotStateBase.MoveParameter;
        Visual(scene, "Visor", model.Transform, new Vector3(0f, 1.0f, 0.3f), Shape.Box, new Vector3(0.5f, 0.18f, 0.12f), _botTrim);
        Visual(scene, "Antenna", model.Transform, new Vector3(0f, 1.45f, 0f), Shape.Sphere, new Vector3(0.16f), _botTrim);

        // Contacts come from this child: the areas a bot trades through read its tag and marker, and the trash
        // finds the bot's controller on its parent.
        SceneObject contact = scene.CreateObject("Bot Body", root.Transform);
        contact.Tag = Tags.Bot;
        contact.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.35f, Height = 1.3f, Center = new Vector3(0f, 0.65f, 0f) });
        contact.AddComponent<IsPlayer>().isPlayer = false;
        // The body makes the contact count as moving for trigger areas; the agent on the root moves it along paths of
        // the walkable grid, gliding through other carriers.
        CharacterBody body = contact.AddComponent<CharacterBody>();
        body.Radius = 0.35f;
        body.Height = 1.3f;
        body.Center = new Vector3(0f, 0.65f, 0f);
        body.DetectCollisions = false;
        NavigationAgent agent = root.AddComponent<NavigationAgent>();
        agent.Speed = speed;
        agent.UpdateRotation = false;
        agent.Enabled = false;

        SceneObject trainObject = scene.CreateObject("Cart Train", new Vector3(0f, 0f, -0.6f), root.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent<TailDemo_SegmentedTailGenerator>();
        train.SegmentModel = CartSegmentTemplate(scene, templates);
        train.SegmentsCount = ShopBalance.TrainSegments;
        train.SegmentSeparation = new Vector3(0f, 0f, -1.1f);
        // The cart sits on the contact child: whoever trades with it finds the controller on the cart's parent.
        CartStack cart = contact.AddComponent<CartStack>();
        cart.isPlayer = false;
        cart.maxStackSize = cartSize;
        cart.tail = train;

        ProductionZoneState fetch = root.AddComponent<ProductionZoneState>();
        DispanserState intake = root.AddComponent<DispanserState>();
        DispanserStatePull pull = root.AddComponent<DispanserStatePull>();
        DispanserJustDropStage collect = root.AddComponent<DispanserJustDropStage>();
        DropProductState drop = root.AddComponent<DropProductState>();
        TrashState trash = root.AddComponent<TrashState>();
        IdleState idle = root.AddComponent<IdleState>();
        fetch.dispanserState = intake;
        intake.dispanserStatePull = pull;
        intake.trashState = trash;
        pull.trashState = trash;
        collect.dropProductState = drop;
        trash.productionZoneState = fetch;
        trash.dispanserJustDropStage = collect;
        idle.productionZoneState = fetch;
        pull.dropProductState = drop;
        drop.trashState = trash;
        drop.productionZoneState = fetch;
        drop.cartStack = cart;
        idle.target = root.Transform.Parent;
        BotLogic logic = root.AddComponent<BotLogic>();
        logic.speed = speed;
        logic.machineTypes = group;
        logic.trashState = trash;
        logic.productionZone = fetch;
        logic.cartStack = cart;

        Canvas canvas = WorldCanvas(scene, "State Canvas", root.Transform, new Vector3(0f, 2.1f, 0f));
        BotStateLabel label = root.AddComponent<BotStateLabel>();
        label.botLogic = logic;
        // On a dark plate: bare white text was lost against the light floor.
        Image plate = scene.CreateObject("State Plate", canvas.Transform).AddComponent<Image>();
        plate.Size = new Vector2(190f, 46f);
        plate.Color = new Color(0.08f, 0.1f, 0.14f, 0.65f);
        label.label = Label(scene, "State", canvas.Transform, Vector2.Zero, "", 34f, Color.White);
        root.SetActive(true);
        return new ShopBot(root, logic, cart, train, animator);
    }

    /// <summary>
    /// A group's trash can: a bin with the point goods jump into, the area around it where a carrier standing
    /// 2 s is emptied (a sphere as wide as the bots' arrival radius, so a bot that has arrived is inside), and its
    /// own coin machine, which pays a coin per thrown good, at <paramref name="coinMachineOffset"/> from the can.
    /// </summary>
    public static Trash TrashCan(Scene scene, Transform floor, Vector3 position, Vector3 coinMachineOffset, SceneObject coinTemplate,
        PlayerCollision player, SharedEvent onMoneySent, CartStack playerCart)
    {
        SceneObject root = scene.CreateObject("Trash Can", position, floor, active: false);
        Transform t = root.Transform;
        SolidBox(scene, "Bin", t, Vector3.Zero, new Vector3(1f, 1.1f, 1f), _trashBody);
        Visual(scene, "Lid", t, new Vector3(0f, 1.12f, 0f), Shape.Box, new Vector3(1.1f, 0.08f, 1.1f), _trashLid);
        Transform target = scene.CreateObject("Target", new Vector3(0f, 0.9f, 0f), t).Transform;

        SceneObject area = scene.CreateObject("Trash Area", Vector3.Zero, t);
        area.AddComponent(new SphereCollider { IsTrigger = true, Radius = BotStateBase.DefaultArrivalRadius });
        FloorMark(scene, "Pad", area.Transform, new Vector3(0f, 0f, 1.1f), new Vector2(1.6f, 1f), Pale(_trashBody, 0.7f));
        TrashCollider collider = area.AddComponent<TrashCollider>();
        collider.fillImage = Gauge(scene, "Gauge", WorldCanvas(scene, "Gauge Canvas", area.Transform, new Vector3(0f, 1.6f, 0f)).Transform,
            new Vector2(90f, 90f), _gaugeFill);

        CoinMachine coins = CoinMachine(scene, t, position + coinMachineOffset, coinTemplate, player, onMoneySent, firstMachine: false);
        coins.SceneObject.Name = "Trash Coin Machine";
        // Its mouth faces the room (+Z), so the coins land in front of it.
        coins.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        coins.Transform.Position = floor.TransformPoint(position + coinMachineOffset);
        coins.isTrash = true;

        Trash trash = root.AddComponent<Trash>();
        trash.target = target;
        trash.tail = playerCart.tail;
        trash.coinMachine = coins;
        collider.trash = trash;
        root.SetActive(true);
        return trash;
    }

    /// <summary>
    /// A group's bot purchase station: the sale pad at the station, the bot's dock beside it, the bot (a child, so
    /// the station places it), stored under "BotPurhcase" + the number of <paramref name="group"/>.
    /// </summary>
    public static BotPurhcase BotStation(Scene scene, Transform floor, Vector3 position, Vector3 dockOffset, int floorIndex, MachineTypes group,
        int price, Func<Transform, ShopBot> makeBot, out ShopBot bot)
    {
        SceneObject root = scene.CreateObject("Bot Purchase", position, floor, active: false);
        Transform t = root.Transform;
        BuyingZone sale = SaleArea(scene, t, Vector3.Zero, _botBody, out SceneObject saleArea);
        saleArea.Name = "Buying Zone Bot";
        Label(scene, "Word", WorldCanvas(scene, "Word Canvas", saleArea.Transform, new Vector3(0f, 2f, 0f)).Transform,
            Vector2.Zero, "BOT", 36f, _botTrim);
        SceneObject dock = FloorMark(scene, "Dock", t, dockOffset, new Vector2(1.4f, 1.4f), Pale(_botBody, 0.8f));
        bot = makeBot(t);
        BotPurhcase station = root.AddComponent<BotPurhcase>();
        station.buyingZone = sale;
        station.floor = floorIndex;
        station.machineTypes = group;
        station.price = price;
        station.botLogic = bot.Logic;
        station.purchase1 = bot.Root;
        station.purchase2 = dock;
        station.pos = dockOffset;
        bot.Root.SetActive(false);
        root.SetActive(true);
        return station;
    }
}
