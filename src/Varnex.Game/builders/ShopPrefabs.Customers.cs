using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopPrefabs
{
    private static readonly Color _coinMachine = Hex("#E0A526");
    private static readonly Color _coinMachineDark = Hex("#8C6414");
    private static readonly Color _skin = Hex("#F1C27D");

    /// <summary>The customer animation's walking trigger, which the drawing's bob reads.</summary>
    public const string CustomerWalkTrigger = "walk";

    /// <summary>Shirt colours of the customer templates: one template each, so the queue looks varied.</summary>
    private static readonly string[] _shirts = ["#E53935", "#8E24AA", "#43A047", "#FB8C00", "#00897B", "#6D4C41", "#D81B60"];

    /// <summary>
    /// The customer templates: capsules in varied shirt colours with a head, each with its animation controller
    /// (the walk bob reads it) and the customer animation component.
    /// </summary>
    public static List<SceneObject> CustomerTemplates(Scene scene, Transform templates)
    {
        var list = new List<SceneObject>(_shirts.Length);
        for (int i = 0; i < _shirts.Length; i++)
        {
            SceneObject customer = scene.CreateObject("Customer " + i, templates);
            customer.AddComponent<Animator>();
            customer.AddComponent<CustomerAnimation>();
            // It bobs while "walk" is the last trigger its animation set.
            AddShape(customer, Shape.Capsule, new Vector3(0.75f, 1.6f, 0.75f), Hex(_shirts[i]), new Vector3(0f, 0.8f, 0f)).BobParameter =
                CustomerWalkTrigger;
            Visual(scene, "Head", customer.Transform, new Vector3(0f, 1.75f, 0f), Shape.Sphere, new Vector3(0.5f), _skin);
            Visual(scene, "Nose", customer.Transform, new Vector3(0f, 1.75f, 0.26f), Shape.Sphere, new Vector3(0.12f), _skin);
            list.Add(customer);
        }
        return list;
    }

    /// <summary>
    /// The group's customer side: the queue (spawn, counter and end points of <paramref name="layout"/>, in the
    /// parent's space) and the counter's order tables, the weights from the balance table and a zone for every good
    /// the group sells.
    /// </summary>
    public static (CustomerManager Manager, CustomerIndexManager Queue) CustomerSide(Scene scene, Transform? parent, string group,
        List<SceneObject> templates, IReadOnlyList<ProductionZoneMechanic> zones, GroupLayout layout, float moveTime)
    {
        SceneObject root = scene.CreateObject("Customers " + group, parent, active: false);
        Transform spawn = scene.CreateObject("Customer Spawn", layout.CustomerSpawn, root.Transform).Transform;
        Transform counter = scene.CreateObject("Customer Counter Point", layout.CustomerCounterPoint, root.Transform).Transform;
        Transform end = scene.CreateObject("Customer End", layout.CustomerEnd, root.Transform).Transform;

        CustomerManager manager = root.AddComponent<CustomerManager>();
        CustomerIndexManager queue = root.AddComponent<CustomerIndexManager>();
        queue.customerSpawnPoint = spawn;
        queue.movePoint = counter;
        queue.endPoint = end;
        queue.moveTime = moveTime;
        queue.customers = templates;
        queue.customerManager = manager;
        queue.reuseCustomers = true;
        manager.customerIndexManager = queue;
        foreach (ProductionZoneMechanic zone in zones)
        {
            manager.stackProbabilities.Add(new StackProbability(zone.stackType, ShopBalance.Of(zone.stackType).OrderWeight));
            manager.stackAndProductions.Add(new StackAndProduction(zone.stackType, zone));
        }
        root.SetActive(true);
        return (manager, queue);
    }

    /// <summary>
    /// The floor's coin machine against the right wall: it throws the coins of each order out of its mouth onto the
    /// floor, and sends them to the player standing in the area in front of it. Each arriving coin raises its
    /// money event.
    /// </summary>
    public static CoinMachine CoinMachine(Scene scene, Transform floor, Vector3 position, SceneObject coinTemplate,
        PlayerCollision player, SharedEvent onMoneySent, bool firstMachine)
    {
        SceneObject root = scene.CreateObject("Coin Machine", position, floor, active: false);
        Transform t = root.Transform;
        SolidBox(scene, "Body", t, Vector3.Zero, new Vector3(1.2f, 2.1f, 1.8f), _coinMachine);
        Visual(scene, "Mouth", t, new Vector3(-0.61f, 1.1f, 0f), Shape.Box, new Vector3(0.04f, 0.4f, 0.9f), _coinMachineDark);
        Visual(scene, "Sign", t, new Vector3(-0.62f, 1.7f, 0f), Shape.Cylinder, new Vector3(0.45f, 0.06f, 0.45f), Hex("#FFD23F"))
            .Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // Coins leave the mouth towards −X, into the collecting area.
        SceneObject spawn = scene.CreateObject("Coin Spawn", new Vector3(-0.8f, 1.1f, 0f), t);
        spawn.Transform.LocalEulerAngles = new Vector3(-20f, -90f, 0f);

        SceneObject area = scene.CreateObject("Collect Area", ShopLayout.CoinTriggerOffset, t, active: false);
        // The pile spreads over the machine's front and round its sides: the pad covers all of it.
        TriggerBox(area, new Vector3(5.6f, 2f, 5.5f)).Center += new Vector3(0.2f, 0f, 0f);
        FloorMark(scene, "Pad", area.Transform, new Vector3(0.2f, 0f, 0f), new Vector2(5.6f, 5.5f), Pale(_coinMachine, 0.55f));
        InteractiveTrigger trigger = area.AddComponent<InteractiveTrigger>();
        area.SetActive(true);

        CoinMachine machine = root.AddComponent<CoinMachine>();
        machine.trigger = trigger;
        machine.playerCollision = player;
        machine.floor = floor;
        machine.coinTemplate = coinTemplate;
        machine.coinValue = ShopBalance.CoinValue;
        machine.trashCoinValue = ShopBalance.TrashCoinValue;
        machine.coinSpawnPointTransform = spawn.Transform;
        machine.coinSpawnScale = Vector3.One;
        machine.onMoneySent = onMoneySent;
        machine.firstMachine = firstMachine;
        // The bank over the machine, shown while it holds one.
        Canvas bankCanvas = WorldCanvas(scene, "Bank Canvas", t, new Vector3(0f, 2.7f, 0f));
        machine.bankLabel = Label(scene, "Bank", bankCanvas.Transform, Vector2.Zero, "+0$", 44f, Hex("#FFD23F"));
        machine.bankLabel.SceneObject.SetActive(false);
        root.SetActive(true);
        return machine;
    }
}
