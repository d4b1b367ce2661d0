using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopPrefabs
{
    private static readonly Color _shutter = Hex("#78909C");
    private static readonly Color _shutterStripe = new(1f, 0.76f, 0.03f, 0.8f);
    private static readonly Color _areaSign = Hex("#FFB300");

    /// <summary>
    /// The sale that opens a group's area: shutters down over every pad of the group (the doors it lowers once paid),
    /// the area's sign over its counter and two balloons at the counter's ends (they pop up with a shake once it
    /// opens), a buying zone with the area's name over it, a gauge beside it that rises with the payment ("Fill_"
    /// from −3 to 7) and a burst of confetti when it opens. The shutters fade near <paramref name="player"/>, so the
    /// machines behind them show as the player comes up to them.
    /// </summary>
    public static MachineOpener AreaOpener(Scene scene, Transform floor, ShopGroup group, int machineIndex, int price, Vector3 position,
        Transform? player = null)
    {
        GroupLayout layout = group.Row.Layout;
        Color tint = LookOf(group.Row.Zones[0].Good).Color;
        SceneObject root = scene.CreateObject("MachineOpener " + machineIndex.ToString(CultureInfo.InvariantCulture), position, floor, active: false);

        // One shutter over every pad of the group; a player and a bot pad on the same spot share it.
        var doors = new List<SceneObject>();
        var covered = new HashSet<(int, int)>();
        foreach (BoxCollider pad in group.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (!pad.IsTrigger) continue;
            Vector3 at = pad.Transform.Position;
            if (!covered.Add(((int)MathF.Round(at.X * 10f), (int)MathF.Round(at.Z * 10f)))) continue;
            var size = new Vector3(pad.Size.X + 0.2f, 1.2f, pad.Size.Z + 0.2f);
            SceneObject door = SolidBox(scene, "Shutter", group.Root.Transform, group.Root.Transform.InverseTransformPoint(at) with { Y = 0f },
                size, _shutter);
            Visual(scene, "Stripe", door.Transform, new Vector3(0f, size.Y, 0f), Shape.Box, new Vector3(size.X, 0.04f, 0.2f), _shutterStripe);
            if (player is not null) FadeNear(door, player);
            doors.Add(door);
        }

        SceneObject sign = Visual(scene, "Area Sign " + group.Row.Sign, group.Root.Transform,
            layout.Counter + new Vector3(0f, 2.6f, 0.3f), Shape.Box, new Vector3(3f, 0.7f, 0.12f), tint);
        Canvas signCanvas = WorldCanvas(scene, "Sign Canvas", sign.Transform, new Vector3(0f, 0.35f, -0.1f));
        Label(scene, "Sign Text", signCanvas.Transform, Vector2.Zero, group.Row.Sign, 48f, Color.White);
        sign.SetActive(false);
        Color balloon = Pale(tint, 0.9f);
        float ends = (layout.CounterSize.X * 0.5f) + 0.3f;
        SceneObject left = Visual(scene, "Balloon Left", group.Root.Transform, layout.Counter + new Vector3(-ends, 2.2f, 0f), Shape.Sphere,
            new Vector3(0.5f, 0.6f, 0.5f), balloon);
        SceneObject right = Visual(scene, "Balloon Right", group.Root.Transform, layout.Counter + new Vector3(ends, 2.2f, 0f), Shape.Sphere,
            new Vector3(0.5f, 0.6f, 0.5f), balloon);
        left.SetActive(false);
        right.SetActive(false);
        SceneObject reveal = scene.CreateObject("Opening Models", group.Root.Transform, active: false);
        DoModel models = reveal.AddComponent<DoModel>();
        models.models.AddRange([sign, left, right]);
        reveal.AddComponent<ShowModels>().models = models;

        BuyingZone sale = SaleArea(scene, root.Transform, Vector3.Zero, tint, out _);
        // Above the price, which hangs over the pad at about this height.
        Canvas nameCanvas = WorldCanvas(scene, "Area Name", root.Transform, new Vector3(0f, 3.1f, 0f));
        Label(scene, "Area Text", nameCanvas.Transform, Vector2.Zero, "OPEN " + group.Row.Sign, 40f, _areaSign);

        SceneObject gauge = scene.CreateObject("Opening Gauge", new Vector3(1.3f, 0f, 0f), root.Transform);
        Renderer fill = MaterialShape(gauge, "Opening Fill", Shape.Box, new Vector3(0.2f, 1.6f, 0.2f), _areaSign, new Vector3(0f, 0.8f, 0f));
        ShapeVisual fillVisual = gauge.GetComponent<ShapeVisual>()!;
        fillVisual.FillParameter = MachineOpener.FillProperty;
        fillVisual.FillMin = MachineOpener.ClosedFill;
        fillVisual.FillMax = 7f;
        fillVisual.FillShellColor = Pale(_areaSign, 0.35f);
        gauge.AddComponent<RendererLink>();

        SceneObject particle = scene.CreateObject("Opening Confetti", new Vector3(0f, 1f, 0f), root.Transform, active: false);
        ParticleEffect confetti = particle.AddComponent<ParticleEffect>();
        confetti.Loop = false;
        confetti.Color = _areaSign;

        MachineOpener opener = root.AddComponent<MachineOpener>();
        opener.buyingZone = sale;
        opener.machineIndex = machineIndex;
        opener.price = price;
        opener.machinesToOpen.Add(reveal);
        opener.doorsToClose.AddRange(doors);
        opener.textObjects = nameCanvas.SceneObject;
        opener.particle = particle;
        opener.newMachineFillMaterial = fill.Material;
        root.SetActive(true);
        return opener;
    }

    /// <summary>A shutter draws with a material of its own that turns see-through as the player comes near.</summary>
    private static void FadeNear(SceneObject door, Transform player)
    {
        ShapeVisual visual = door.GetComponent<ShapeVisual>()!;
        Renderer renderer = door.AddComponent<Renderer>();
        renderer.Material = new Material("Shutter", visual.Color);
        DistanceTargetDisovle dissolve = door.AddComponent<DistanceTargetDisovle>();
        dissolve.m_objectToTrack = player;
        visual.Material = dissolve.MaterialRef;
        door.AddComponent<RendererLink>();
        door.AddComponent<NearFade>().dissolve = dissolve;
    }

    /// <summary>The street behind the ground floor's back wall, seen over it.</summary>
    public static SceneObject Street(Scene scene, Transform ground)
    {
        float z = ShopLayout.MaxZ + 1.6f;
        SceneObject street = Visual(scene, "Street", ground, new Vector3(0f, -0.02f, z), Shape.Plane, new Vector3(ShopLayout.MaxX - ShopLayout.MinX + 6f, 1f, 2.4f),
            Hex("#6D6D6D"));
        BoxCollider road = street.AddComponent<BoxCollider>();
        road.Size = new Vector3(ShopLayout.MaxX - ShopLayout.MinX + 6f, 0.5f, 2.4f);
        road.Center = new Vector3(0f, -0.25f, 0f);
        return street;
    }

    /// <summary>
    /// The robber on <paramref name="street"/> (a dark figure with a mask), who throws a money note ahead of him when
    /// he runs, and the street driver that walks him.
    /// </summary>
    public static StreetScene Robber(Scene scene, Transform templates, Transform ground, SceneObject street)
    {
        SceneObject note = scene.CreateObject("Money Note", templates);
        note.Tag = Tags.Money;
        AddShape(note, Shape.Box, new Vector3(0.5f, 0.04f, 0.26f), Hex("#66BB6A"));
        Rigidbody body = note.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.Drag = 2f;
        // Like the coins: a loose piece that needs no rigid-body solver (and would otherwise keep it stepping).
        body.SimpleContacts = true;
        note.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.04f, 0.26f) });
        note.AddComponent<MoneyRigid>();
        note.AddComponent<Money>();

        float z = street.Transform.LocalPosition.Z;
        SceneObject man = scene.CreateObject("Robber", new Vector3(-10f, 0f, z), ground, active: false);
        Animator animator = man.AddComponent<Animator>();
        AddShape(man, Shape.Capsule, new Vector3(0.7f, 1.6f, 0.7f), Hex("#263238"), new Vector3(0f, 0.8f, 0f)).BobParameter =
            RobberController.WalkingSpeedMultiplierParameter;
        Visual(scene, "Head", man.Transform, new Vector3(0f, 1.75f, 0f), Shape.Sphere, new Vector3(0.48f), Hex("#F1C27D"));
        Visual(scene, "Mask", man.Transform, new Vector3(0f, 1.8f, 0.05f), Shape.Box, new Vector3(0.52f, 0.12f, 0.46f), Hex("#111111"));
        RobberController robber = man.AddComponent<RobberController>();
        robber._animator = animator;
        man.SetActive(true);

        Transform target = scene.CreateObject("Robber Goal", new Vector3(-14f, 1f, z), ground).Transform;
        FlyMoney thrower = man.AddComponent(new FlyMoney { moneyTemplate = note, to = target, power = 4f });
        StreetScene driver = street.AddComponent<StreetScene>();
        driver.robber = robber;
        driver.thrower = thrower;
        return driver;
    }

    /// <summary>A free sample on its crate: the first visit puts the good into the player's cart (when it has room).</summary>
    public static WaterZone FreeSample(Scene scene, Transform floor, Vector3 position, StackType type, Transform templates, CartStack cart)
    {
        SceneObject area = scene.CreateObject("Free Sample", position, floor, active: false);
        TriggerBox(area, new Vector3(1.6f, 2f, 1.6f));
        FloorMark(scene, "Pad", area.Transform, Vector3.Zero, new Vector2(1.5f, 1.5f), Pale(LookOf(type).Color, 0.6f));
        // The crate stands against the wall behind the pad, the good on it.
        SolidBox(scene, "Crate", area.Transform, new Vector3(0f, 0f, -1.2f), new Vector3(1f, 0.5f, 0.5f), Hex("#A1887F"));
        SceneObject good = Scene_Instantiate(scene, GoodTemplate(scene, type, templates), area.Transform, new Vector3(0f, 0.5f, -1.2f));
        WaterZone zone = area.AddComponent<WaterZone>();
        zone.trigger = area.AddComponent<InteractiveTrigger>();
        zone.demoObject = good;
        zone.stackType = type;
        zone.cartStack = cart;
        area.SetActive(true);
        return zone;
    }

    /// <summary>A stand that takes one good of its type from the player's cart on each visit and shows it on top.</summary>
    public static DemoStackGetter ShowStand(Scene scene, Transform floor, Vector3 position, StackType type, CartStack cart)
    {
        SceneObject area = scene.CreateObject("Show Stand", position, floor, active: false);
        TriggerBox(area, new Vector3(1.6f, 2f, 1.6f));
        FloorMark(scene, "Pad", area.Transform, Vector3.Zero, new Vector2(1.5f, 1.5f), Pale(LookOf(type).Color, 0.6f));
        SceneObject stand = SolidBox(scene, "Stand", area.Transform, new Vector3(0f, 0f, 1.05f), new Vector3(0.8f, 0.9f, 0.5f), Hex("#B0BEC5"));
        Transform spot = scene.CreateObject("Spot", new Vector3(0f, 0.9f, 0f), stand.Transform).Transform;
        DemoStackGetter getter = area.AddComponent<DemoStackGetter>();
        getter.trigger = area.AddComponent<InteractiveTrigger>();
        getter.gettingZone = spot;
        getter.stackType = type;
        getter.cartStack = cart;
        area.SetActive(true);
        return getter;
    }

    private static SceneObject Scene_Instantiate(Scene scene, SceneObject template, Transform parent, Vector3 localPosition)
    {
        SceneObject copy = scene.Instantiate(template, parent);
        copy.Transform.LocalPosition = localPosition;
        copy.SetActive(true);
        return copy;
    }
}
