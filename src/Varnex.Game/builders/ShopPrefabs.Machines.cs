using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopPrefabs
{
    private static readonly Color _steel = Hex("#5F6B78");
    private static readonly Color _steelDark = Hex("#3E4751");
    private static readonly Color _belt = Hex("#2B2F36");
    private static readonly Color _beltStripe = new(0.75f, 0.8f, 0.85f, 0.55f);
    private static readonly Color _gaugeFill = Hex("#FFFFFF");
    private static readonly Color _table = Hex("#B0A595");
    private static readonly Color _wanted = Hex("#FF5722");
    private static readonly Color _natural = Hex("#9AA3AD");
    private static readonly Color _saleFill = Hex("#4CAF50");

    /// <summary>
    /// A producing machine of <paramref name="made"/> facing the player (−Z): a body tinted with the good's
    /// colour, a lift on its left that raises each new good to a belt along its front, four display places on the
    /// shelf below the belt (filled from the right), and the player's gauge area in front. Locked it shows only
    /// a pale outline; the production zone that owns it opens it. Its working points come from
    /// <paramref name="layout"/>, its durations from <paramref name="timing"/>.
    /// </summary>
    public static MachineBase ProducingMachine(Scene scene, Transform? parent, Vector3 position, StackType made,
        SceneObject goodTemplate, CartStack playerCart, SharedFloat? multiplier, MachineTypes group, MachineLayout layout,
        MachineTiming timing, CartStack? botCart = null)
    {
        Color tint = LookOf(made.IsEmptyContainer() ? made.FilledType() : made).Color;
        SceneObject root = scene.CreateObject("Machine " + made, position, parent, active: false);
        Transform t = root.Transform;

        SceneObject body = SolidBox(scene, "Body", t, new Vector3(0f, 0f, 0.35f), new Vector3(2.4f, 1.9f, 1.1f), _steel);
        Visual(scene, "Sign", body.Transform, new Vector3(0f, 1.45f, -0.56f), Shape.Box, new Vector3(1.6f, 0.5f, 0.04f), tint);
        Visual(scene, "Sign Good", body.Transform, new Vector3(0f, 1.45f, -0.6f), Shape.Cylinder, new Vector3(0.22f, 0.38f, 0.22f),
            Pale(tint, 0.9f), new Vector3(0f, 0f, 0f));
        SolidBox(scene, "Shelf", t, new Vector3(0f, 0f, -0.65f), new Vector3(2.4f, 0.5f, 0.9f), _steelDark);

        // The belt runs along the front at lift height, from the lift (−X) to its end (+X); its stripes scroll
        // that way through the material's texture offset, which the machine moves as each good is made.
        SceneObject beltObject = scene.CreateObject("Belt", new Vector3(0.15f, 1.05f, -0.45f), t);
        Renderer belt = MaterialShape(beltObject, "Belt", Shape.Box, new Vector3(1.9f, 0.08f, 0.5f), _belt, new Vector3(0f, -0.04f, 0f));
        ShapeVisual beltVisual = beltObject.GetComponent<ShapeVisual>()!;
        beltVisual.Stripes = true;
        beltVisual.StripesAlongX = true;
        beltVisual.StripeColor = _beltStripe;
        beltVisual.StripeSpacing = 0.38f;
        beltVisual.StripeWidth = 0.4f;
        beltObject.AddComponent<RendererLink>();
        Transform lineEnd = scene.CreateObject("Belt End", layout.BeltEnd, t).Transform;

        SceneObject lift = Visual(scene, "Lift", t, layout.LiftDown, Shape.Box, new Vector3(0.5f, 0.06f, 0.5f), tint);
        Transform liftDown = scene.CreateObject("Lift Down", layout.LiftDown, t).Transform;
        Transform liftUp = scene.CreateObject("Lift Up", layout.LiftUp, t).Transform;

        var places = new SceneObject?[layout.Places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            Vector3 at = layout.Places[i];
            places[i] = scene.CreateObject("Place " + i, at, t);
            if (layout.PlaceEuler != Vector3.Zero) places[i]!.Transform.LocalEulerAngles = layout.PlaceEuler;
            SlotMark(scene, t, at, tint);
        }

        SceneObject locked = Visual(scene, "Locked", t, new Vector3(0f, 0f, 0.35f), Shape.Box, new Vector3(2.4f, 1.9f, 1.1f),
            Pale(tint, 0.25f), new Vector3(0f, 0.95f, 0f));

        SceneObject area = scene.CreateObject("Player Gauge", layout.Gauge, t);
        TriggerBox(area, new Vector3(2.4f, 2f, 1.8f));
        FloorMark(scene, "Pad", area.Transform, Vector3.Zero, new Vector2(2.2f, 1.6f), Pale(tint, 0.6f));
        TimerTrigger gauge = area.AddComponent<TimerTrigger>();
        gauge.isRepeatable = true;
        gauge.fillImage = Gauge(scene, "Gauge", WorldCanvas(scene, "Gauge Canvas", area.Transform, new Vector3(0f, 0.1f, 0f)).Transform,
            new Vector2(90f, 90f), _gaugeFill);
        // The bots' area reaches as far as a fetching bot stops from the gauge (2), whichever side it comes from.
        SceneObject botArea = scene.CreateObject("Bot Gauge", layout.Gauge, t);
        botArea.AddComponent(new SphereCollider { IsTrigger = true, Radius = ProductionZoneState.Radius });
        TimerTrigger2 botGauge = botArea.AddComponent<TimerTrigger2>();

        MachineBase machine = root.AddComponent<MachineBase>();
        machine.timerTrigger = gauge;
        machine.timerTrigger2 = botGauge;
        machine.unlockedImage = locked;
        machine.cartStack = playerCart;
        machine.cartStackBot = botCart;
        machine.stackType = made;
        machine.goodTemplate = goodTemplate;
        machine.stackTarget = places;
        machine.machine = body;
        machine.lift = lift.Transform;
        machine.liftUpPosition = liftUp;
        machine.liftDownPosition = liftDown;
        machine.liftGap = layout.LiftGap;
        machine.productionLineLastTarget = lineEnd;
        machine.lineRenderer = belt;
        machine.lineSpeed = timing.ScrollPerGood;
        machine.productionDuration = timing.Duration;
        machine.productionDurationMultiplier = multiplier;
        machine.productionUpTweenDuration = timing.Lift;
        machine.productionLineTweenDuration = timing.BeltScroll;
        machine.lineEndToTargetTweenDuration = timing.LineEndToTarget;
        machine.machineTypes = group;
        // The body shows once the machine opens.
        body.SetActive(false);
        root.SetActive(true);
        return machine;
    }

    /// <summary>
    /// A production zone of <paramref name="type"/> in front of the counter: a table with six display slots
    /// (the front one nearest the counter), the spiral at the counter end, the serving line over the counter to
    /// the customer, the delivery area in front (also where its buying zone stands while it is for sale), and the
    /// wanted marker above it. Owns <paramref name="machine"/>. Its working points come from <paramref name="layout"/>;
    /// <paramref name="finish"/>, in the parent's space, is where a served good vanishes.
    /// </summary>
    public static ProductionZoneMechanic ProductionZone(Scene scene, Transform? parent, Vector3 position, StackType type, int price,
        MachineBase machine, SceneObject displayTemplate, CartStack playerCart, MachineTypes group, ZoneLayout layout, Vector3 finish,
        CartStack? botCart = null)
    {
        Color tint = LookOf(type).Color;
        SceneObject root = scene.CreateObject("Zone " + type, position, parent, active: false);
        Transform t = root.Transform;

        SolidBox(scene, "Table", t, new Vector3(0f, 0f, 0.1f), new Vector3(1.6f, 0.7f, 3.2f), _table);
        Visual(scene, "Table Stripe", t, new Vector3(0f, 0.7f, 0.1f), Shape.Box, new Vector3(1.62f, 0.03f, 3.22f), tint,
            new Vector3(0f, 0.015f, 0f));
        var slots = new SceneObject?[layout.Slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            Vector3 at = layout.Slots[i];
            slots[i] = scene.CreateObject("Slot " + i, at, t);
            SlotMark(scene, t, at, tint);
        }

        // The spiral turns about its own z (towards the counter); its disc and blade show the turn.
        SceneObject spiral = scene.CreateObject("Spiral", new Vector3(0f, 1.0f, 1.85f), t);
        SceneObject disc = Visual(scene, "Disc", spiral.Transform, Vector3.Zero, Shape.Cylinder, new Vector3(0.6f, 0.2f, 0.6f), Pale(tint, 1f));
        disc.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Visual(scene, "Blade", spiral.Transform, new Vector3(0f, 0f, -0.12f), Shape.Box, new Vector3(0.56f, 0.1f, 0.06f), tint);
        Transform lineEnd = scene.CreateObject("Line End", layout.LineEnd, t).Transform;
        Transform finishPoint = scene.CreateObject("Finish", t).Transform;
        finishPoint.Position = parent is null ? finish : parent.TransformPoint(finish);

        SceneObject delivery = scene.CreateObject("Delivery", layout.Delivery, t, active: false);
        TriggerBox(delivery, new Vector3(2.2f, 2f, 1.8f));
        FloorMark(scene, "Pad", delivery.Transform, Vector3.Zero, new Vector2(2f, 1.6f), Pale(tint, 0.7f));
        InteractiveTrigger trigger = delivery.AddComponent<InteractiveTrigger>();
        delivery.SetActive(true);
        // No bots' delivery area: a bot unloads when it arrives (within 4), and an area that wide would catch a bot
        // delivering to the zone beside this one.

        // The wanted marker floats over the table; the customer manager switches its material.
        SceneObject markerParent = scene.CreateObject("Wanted Marker", new Vector3(0f, 2.3f, 0.6f), t);
        // Its pivot at the sphere's bottom, so a squash keeps it sitting where it is.
        SceneObject markerObject = scene.CreateObject("Button", new Vector3(0f, -0.225f, 0f), markerParent.Transform, active: false);
        Renderer markerRenderer = MaterialShape(markerObject, "Natural", Shape.Sphere, new Vector3(0.45f), _natural,
            new Vector3(0f, 0.225f, 0f));
        // Pressing flattens it towards its bottom.
        markerObject.GetComponent<ShapeVisual>()!.BlendSquash = 0.5f;
        markerObject.AddComponent<BlendShapes>().SetNames("Press");
        ProductionButton button = markerObject.AddComponent<ProductionButton>();
        button.buttonRenderer = markerRenderer;
        button.wantedMaterial = new Material("Wanted", _wanted);
        button.naturalMaterial = new Material("Natural", _natural);
        markerObject.SetActive(true);
        Visual(scene, "Marker Good", markerParent.Transform, new Vector3(0f, 0.35f, 0f), Shape.Cylinder, new Vector3(0.16f, 0.26f, 0.16f), tint);

        BuyingZone sale = SaleArea(scene, t, layout.Sale, tint, out _);

        ProductionZoneMechanic zone = root.AddComponent<ProductionZoneMechanic>();
        zone.trigger = trigger;
        zone.cartStack = playerCart;
        zone.cartStackBot = botCart;
        zone.button = button;
        zone.machineObject = machine.SceneObject;
        zone.buyingZone = sale;
        zone.price = price;
        zone.stackType = type;
        zone.stackTemplate = displayTemplate;
        zone.stackTarget = slots;
        zone.lineEnd = lineEnd;
        zone.finishTarget = finishPoint;
        zone.spiral = spiral;
        zone.machineTypes = group;
        root.SetActive(true);
        return zone;
    }

    /// <summary>A round mark where a good stands on display, its top a little above the table so the two do not flicker.</summary>
    private static void SlotMark(Scene scene, Transform parent, Vector3 at, Color tint) =>
        Visual(scene, "Slot Mark", parent, at with { Y = at.Y - 0.006f }, Shape.Cylinder, new Vector3(0.4f, 0.02f, 0.4f), Pale(tint, 0.9f));

    /// <summary>
    /// A buying zone on the floor: a green-rimmed pad in the colour of what it sells, its fill ring and the price
    /// still due floating above it. Hidden until its owner offers a sale.
    /// </summary>
    public static BuyingZone SaleArea(Scene scene, Transform parent, Vector3 localPosition, Color tint, out SceneObject area)
    {
        area = scene.CreateObject("Buying Zone", localPosition, parent, active: false);
        TriggerBox(area, new Vector3(2f, 2f, 1.6f));
        FloorMark(scene, "Rim", area.Transform, Vector3.Zero, new Vector2(2f, 1.6f), _saleFill);
        FloorMark(scene, "Pad", area.Transform, new Vector3(0f, 0.005f, 0f), new Vector2(1.7f, 1.3f), Pale(tint, 0.9f));
        Canvas canvas = WorldCanvas(scene, "Sale Canvas", area.Transform, new Vector3(0f, 1.2f, 0f));
        BuyingZone sale = area.AddComponent<BuyingZone>();
        sale.fillImage = Gauge(scene, "Fill", canvas.Transform, new Vector2(110f, 110f), _saleFill);
        sale.remainingText = Label(scene, "Price", canvas.Transform, new Vector2(0f, -90f), "", 44f, Color.White);
        sale.remainingText.AmountPrefix = "$";
        // Switched on only when offered, in play: what its first entry needs is made now.
        sale.PreparePaying();
        return sale;
    }
}
