using System.Numerics;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>Turns its object at a steady rate about its own axes.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 90f, 0f);

    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Scene.Time.DeltaTime);
}

/// <summary>Walks its object over the floor with the joystick, facing where it goes; "Move" carries the stick's reach, as the player's does.</summary>
public sealed class JoystickWalker : Component
{
    public float Speed { get; set; } = 5f;

    public Animator? Animator { get; set; }

    /// <summary>Half the side of the square it may walk in, around the origin.</summary>
    public float Bounds { get; set; } = 10f;

    protected override void OnFrame()
    {
        Vector2 stick = Scene.Input.Joystick.Direction;
        var move = new Vector3(stick.X, 0f, stick.Y);
        Animator?.SetFloat("Move", MathF.Min(stick.Length(), 1f));
        if (move.LengthSquared() < 1e-4f) return;
        Vector3 p = Transform.Position + (move * Speed * Scene.Time.DeltaTime);
        p.X = Math.Clamp(p.X, -Bounds, Bounds);
        p.Z = Math.Clamp(p.Z, -Bounds, Bounds);
        Transform.SetPositionAndRotation(p, MathX.LookRotation(move));
    }
}

/// <summary>
/// A small scene that exercises the desktop until the game's scenes arrive: a floor, shapes of every kind,
/// something turning, and a capsule to walk with the joystick. The tall red pillar stands at +X, so it
/// must show on the right of the default view.
/// </summary>
public static class EngineDemo
{
    public const string Name = "EngineDemo";

    public static void Build(Scene scene)
    {
        Visual(scene, "Floor", Shape.Plane, new Vector3(0, 0, 0), new Vector3(24, 1, 24), "#B9C4B5");
        for (int i = -5; i <= 5; i++)
        {
            // Tile lines every two units help to judge distance and direction.
            Visual(scene, $"LineX{i}", Shape.Plane, new Vector3(i * 2f, 0.01f, 0), new Vector3(0.05f, 1f, 22f), "#A6B2A2");
            Visual(scene, $"LineZ{i}", Shape.Plane, new Vector3(0, 0.01f, i * 2f), new Vector3(22f, 1f, 0.05f), "#A6B2A2");
        }
        Visual(scene, "WallNorth", Shape.Box, new Vector3(0, 0.4f, 12.2f), new Vector3(24.8f, 0.8f, 0.4f), "#E8E1D5");
        Visual(scene, "WallWest", Shape.Box, new Vector3(-12.2f, 0.4f, 0), new Vector3(0.4f, 0.8f, 24f), "#E8E1D5");
        Visual(scene, "WallEast", Shape.Box, new Vector3(12.2f, 0.4f, 0), new Vector3(0.4f, 0.8f, 24f), "#E8E1D5");

        Visual(scene, "CrateOrange", Shape.Box, new Vector3(-5, 0.75f, 5), new Vector3(1.5f), "#F2A03D");
        Visual(scene, "CrateBlue", Shape.Box, new Vector3(-3, 0.5f, 7), Vector3.One, "#4D8FE0");
        SceneObject tilted = Visual(scene, "CrateTilted", Shape.Box, new Vector3(-6.5f, 0.5f, 8), Vector3.One, "#E0524D");
        tilted.Transform.LocalRotation = MathX.Euler(0, 30, 0);
        Visual(scene, "BallGreen", Shape.Sphere, new Vector3(4, 0.6f, 6), new Vector3(1.2f), "#5BC26A");
        Visual(scene, "BallYellow", Shape.Sphere, new Vector3(6, 0.4f, 3), new Vector3(0.8f), "#F5D547");
        Visual(scene, "BarrelPurple", Shape.Cylinder, new Vector3(2, 0.7f, 9), new Vector3(1f, 1.4f, 1f), "#9B6BD6");
        Visual(scene, "Cone", Shape.Cone, new Vector3(-1.5f, 0.5f, 3.5f), new Vector3(0.8f, 1f, 0.8f), "#FF7A30");
        Visual(scene, "PillarEast", Shape.Cylinder, new Vector3(8, 1.5f, 8), new Vector3(0.8f, 3f, 0.8f), "#D6453D");
        Visual(scene, "GlassBlock", Shape.Box, new Vector3(7, 0.6f, -2), new Vector3(1.2f), "#7FD3F0A0");

        // A turning display: a pedestal with a cube stood on its corner, spinning.
        Visual(scene, "Pedestal", Shape.Cylinder, new Vector3(0, 0.3f, 6), new Vector3(1.6f, 0.6f, 1.6f), "#F0EEE8");
        SceneObject pivot = scene.CreateObject("Spinner", new Vector3(0, 1.6f, 6));
        pivot.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 60f, 0);
        SceneObject gem = Visual(scene, "Gem", Shape.Box, Vector3.Zero, new Vector3(0.9f), "#35C3B0", pivot.Transform);
        gem.Transform.LocalRotation = MathX.Euler(45f, 0f, 35.26f);

        // The walker, with a nose that shows which way it faces.
        SceneObject walker = Visual(scene, "Walker", Shape.Capsule, new Vector3(0, 0.9f, 0), new Vector3(0.8f, 1.8f, 0.8f), "#3A7BD5");
        walker.AddComponent<JoystickWalker>().Animator = walker.AddComponent<Animator>();
        walker.GetComponent<ShapeVisual>()!.BobParameter = "Move";
        Visual(scene, "Nose", Shape.Box, new Vector3(0, 0.45f, 0.4f), new Vector3(0.3f, 0.2f, 0.3f), "#FFFFFF", walker.Transform);
        BuildAnimated(scene);
        BuildUi(scene, walker);
        // With --autoplay the walker does laps by itself.
        scene.CreateObject("Autoplay").AddComponent<AutoplayScript>().Create = _ => DemoAutoplay.Laps(walker.Transform, 20);
    }

    /// <summary>What the game animates through rendering data: a belt, liquid filling, a button press, a customer walking.</summary>
    private static void BuildAnimated(Scene scene)
    {
        // A belt on legs whose stripes scroll with its material's texture offset, carrying a parcel at their pace.
        SceneObject belt = scene.CreateObject("Belt", new Vector3(-6.5f, 0.55f, -1f));
        Renderer beltRenderer = belt.AddComponent<Renderer>();
        beltRenderer.Material = new Material("Belt", Color.FromHex("#5A6270"));
        ShapeVisual beltVisual = belt.AddComponent<ShapeVisual>();
        beltVisual.Size = new Vector3(1.4f, 0.2f, 6f);
        beltVisual.Material = beltRenderer.Material;
        beltVisual.Stripes = true;
        beltVisual.StripeSpacing = 0.6f;
        beltVisual.StripeColor = Color.FromHex("#20242C");
        BeltScroller scroller = belt.AddComponent<BeltScroller>();
        scroller.Belt = beltRenderer.Material;
        scroller.OffsetPerSecond = 1.5f;
        Visual(scene, "BeltLegs", Shape.Box, new Vector3(0, -0.3f, 0), new Vector3(1.2f, 0.5f, 5.6f), "#3B404A", belt.Transform);
        SceneObject parcel = Visual(scene, "Parcel", Shape.Box, new Vector3(0, 0.35f, -2.5f), new Vector3(0.6f, 0.5f, 0.6f), "#C98A4B", belt.Transform);
        parcel.AddComponent<BeltRider>().Speed = scroller.OffsetPerSecond * beltVisual.StripeSpacing;

        // A see-through container and the pipe above it, filling from "Fill_" over the game's ranges (0..5 and 0..11).
        SceneObject cup = scene.CreateObject("Container", new Vector3(-3f, 0.8f, -1.5f));
        Renderer cupRenderer = cup.AddComponent<Renderer>();
        cupRenderer.Material = new Material("Coke", Color.FromHex("#6B2E1A"));
        ShapeVisual cupVisual = cup.AddComponent<ShapeVisual>();
        cupVisual.Shape = Shape.Cylinder;
        cupVisual.Size = new Vector3(1.1f, 1.6f, 1.1f);
        cupVisual.Material = cupRenderer.Material;
        cupVisual.FillParameter = "Fill_";
        cupVisual.FillMax = 5f;
        FillPulse cupPulse = cup.AddComponent<FillPulse>();
        cupPulse.Target = cupRenderer.Material;
        cupPulse.Max = 5f;
        cupPulse.Phase = 0.3f;

        SceneObject pipe = scene.CreateObject("Pipe", new Vector3(-3f, 2.6f, -1.5f));
        Renderer pipeRenderer = pipe.AddComponent<Renderer>();
        pipeRenderer.Material = new Material("Water", Color.FromHex("#3FA7E8"));
        ShapeVisual pipeVisual = pipe.AddComponent<ShapeVisual>();
        pipeVisual.Shape = Shape.Cylinder;
        pipeVisual.Size = new Vector3(0.35f, 1.8f, 0.35f);
        pipeVisual.Material = pipeRenderer.Material;
        pipeVisual.FillParameter = "Fill_";
        pipeVisual.FillMax = 11f;
        FillPulse pipePulse = pipe.AddComponent<FillPulse>();
        pipePulse.Target = pipeRenderer.Material;
        pipePulse.Max = 11f;
        pipePulse.Seconds = 2.5f;

        // A floor button pressed through its blend shape.
        SceneObject button = scene.CreateObject("Button", new Vector3(-1f, 0.12f, -3f));
        ShapeVisual buttonVisual = button.AddComponent<ShapeVisual>();
        buttonVisual.Size = new Vector3(1.2f, 0.24f, 1.2f);
        buttonVisual.Color = Color.FromHex("#E0524D");
        buttonVisual.BlendSquash = 0.6f;
        button.AddComponent<ButtonPresser>().Shapes = button.AddComponent<BlendShapes>();

        // A customer that walks to and fro through the "walk" and "idle" triggers, carrying a tray one way.
        SceneObject customer = scene.CreateObject("Customer", new Vector3(3.5f, 0.8f, -3f));
        Animator animator = customer.AddComponent<Animator>();
        ShapeVisual body = customer.AddComponent<ShapeVisual>();
        body.Shape = Shape.Capsule;
        body.Size = new Vector3(0.7f, 1.6f, 0.7f);
        body.Color = Color.FromHex("#D67A3A");
        body.BobParameter = "walk";
        body.BobHeight = 0.12f;
        body.BobSwayDegrees = 6f;
        Visual(scene, "Head", Shape.Sphere, new Vector3(0, 1.05f, 0), new Vector3(0.55f), "#F1C9A5", customer.Transform);
        SceneObject tray = Visual(scene, "Tray", Shape.Box, new Vector3(0, 0.05f, 0.45f), new Vector3(0.6f, 0.08f, 0.4f), "#FFFFFF", customer.Transform);
        ShapeVisual trayVisual = tray.GetComponent<ShapeVisual>()!;
        trayVisual.PoseParameter = "Carry";
        trayVisual.PoseOffset = new Vector3(0f, 0.3f, 0.1f);
        Pacer pacer = customer.AddComponent<Pacer>();
        pacer.Animator = animator;
        pacer.PointA = new Vector3(3.5f, 0f, -3f);
        pacer.PointB = new Vector3(3.5f, 0f, 2f);
    }

    /// <summary>One of each kind of UI the game uses, so the desktop's drawing of them can be seen.</summary>
    private static void BuildUi(Scene scene, SceneObject walker)
    {
        // A buying zone's round gauge with the price still due, over the orange crate.
        Canvas zone = WorldCanvas(scene, "ZoneCanvas", new Vector3(-5, 2.2f, 5));
        UiImage(scene, "ZoneBack", zone.Transform, Vector2.Zero, new Vector2(120, 120), "#00000080", FillMethod.None, "circle");
        Image radial = UiImage(scene, "ZoneFill", zone.Transform, Vector2.Zero, new Vector2(110, 110), "#5BC26A", FillMethod.Radial360, null);
        TextLabel price = UiText(scene, "ZonePrice", zone.Transform, new Vector2(0, 95), "500$", 44, "#FFFFFF");
        zone.SceneObject.AddComponent<DemoGauge>().Fill = radial;
        zone.SceneObject.GetComponent<DemoGauge>()!.Price = price;

        // A timed trigger's bar, over the purple barrel.
        Canvas timer = WorldCanvas(scene, "TimerCanvas", new Vector3(2, 2.1f, 9));
        UiImage(scene, "TimerBack", timer.Transform, Vector2.Zero, new Vector2(160, 26), "#202830", FillMethod.None, null);
        Image bar = UiImage(scene, "TimerFill", timer.Transform, Vector2.Zero, new Vector2(152, 18), "#F5C043", FillMethod.Horizontal, null);
        timer.SceneObject.AddComponent<DemoGauge>().Fill = bar;
        timer.SceneObject.GetComponent<DemoGauge>()!.Seconds = 1.5f;

        // The max sign over the walker's head.
        Canvas max = WorldCanvas(scene, "MaxCanvas", new Vector3(0, 1.4f, 0), walker.Transform);
        UiText(scene, "MaxText", max.Transform, Vector2.Zero, "MAX", 60, "#E0524D");

        // The money counter at the top left and a button at the top right.
        SceneObject hud = scene.CreateObject("Hud");
        hud.AddComponent<Canvas>();
        UiImage(scene, "MoneyBack", hud.Transform, new Vector2(120, 44), new Vector2(200, 56), "#00000066", FillMethod.None, null).Anchor = Vector2.Zero;
        TextLabel money = UiText(scene, "MoneyText", hud.Transform, new Vector2(120, 44), "1.2K$", 36, "#FFFFFF");
        money.Anchor = Vector2.Zero;
        hud.AddComponent<DemoCounter>().Label = money;

        SceneObject buttonObj = scene.CreateObject("DemoButton", hud.Transform);
        Button button = buttonObj.AddComponent<Button>();
        button.Anchor = new Vector2(1f, 0f);
        button.Position = new Vector2(-110, 44);
        button.Size = new Vector2(180, 50);
        TextLabel caption = UiText(scene, "Caption", buttonObj.Transform, Vector2.Zero, "Click me", 22, "#202830");
        DemoClicks clicks = buttonObj.AddComponent<DemoClicks>();
        clicks.Label = caption;
        button.OnClick = clicks.OnClick;
    }

    private static Canvas WorldCanvas(Scene scene, string name, Vector3 position, Transform? parent = null)
    {
        Canvas canvas = scene.CreateObject(name, position, parent).AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.WorldScale = 0.01f;
        return canvas;
    }

    private static Image UiImage(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, string hex,
        FillMethod fill, string? sprite)
    {
        Image image = scene.CreateObject(name, parent).AddComponent<Image>();
        image.Position = position;
        image.Size = size;
        image.Color = Color.FromHex(hex);
        image.FillMethod = fill;
        image.Sprite = sprite;
        return image;
    }

    private static TextLabel UiText(Scene scene, string name, Transform parent, Vector2 position, string text, float size, string hex)
    {
        TextLabel label = scene.CreateObject(name, parent).AddComponent<TextLabel>();
        label.Position = position;
        label.Size = new Vector2(300, size * 1.3f);
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.FromHex(hex);
        return label;
    }

    private static SceneObject Visual(Scene scene, string name, Shape shape, Vector3 position, Vector3 size, string hex, Transform? parent = null)
    {
        SceneObject obj = scene.CreateObject(name, position, parent);
        ShapeVisual visual = obj.AddComponent<ShapeVisual>();
        visual.Shape = shape;
        visual.Size = size;
        visual.Color = Color.FromHex(hex);
        return obj;
    }
}
