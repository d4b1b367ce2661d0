using System.Numerics;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>Turns its object at a steady rate about its own axes.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 90f, 0f);

    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Scene.Time.DeltaTime);
}

/// <summary>Walks its object over the floor with the joystick, facing where it goes.</summary>
public sealed class JoystickWalker : Component
{
    public float Speed { get; set; } = 5f;

    /// <summary>Half the side of the square it may walk in, around the origin.</summary>
    public float Bounds { get; set; } = 10f;

    protected override void OnFrame()
    {
        Vector2 stick = Scene.Input.Joystick.Direction;
        var move = new Vector3(stick.X, 0f, stick.Y);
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
        walker.AddComponent<JoystickWalker>();
        Visual(scene, "Nose", Shape.Box, new Vector3(0, 0.45f, 0.4f), new Vector3(0.3f, 0.2f, 0.3f), "#FFFFFF", walker.Transform);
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
