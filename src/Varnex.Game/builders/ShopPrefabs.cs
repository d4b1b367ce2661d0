using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Builders of the shop's things, one file per family (goods, player, building, economy, machines, loaders,
/// customers). Each makes its objects with their visuals and components and sets their fields the way a scene
/// file would: components that read their fields at creation are added while the object is still inactive.
/// </summary>
public static partial class ShopPrefabs
{
    /// <summary>An object with a drawn shape, sized in its local space; the shape sits on the object's pivot plus offset.</summary>
    public static SceneObject Visual(Scene scene, string name, Transform? parent, Vector3 localPosition, Shape shape,
        Vector3 size, Color color, Vector3 offset = default)
    {
        SceneObject obj = scene.CreateObject(name, localPosition, parent);
        AddShape(obj, shape, size, color, offset);
        return obj;
    }

    public static ShapeVisual AddShape(SceneObject obj, Shape shape, Vector3 size, Color color, Vector3 offset = default)
    {
        ShapeVisual visual = obj.AddComponent<ShapeVisual>();
        visual.Shape = shape;
        visual.Size = size;
        visual.Color = color;
        visual.Offset = offset;
        return visual;
    }

    /// <summary>A solid box standing on the floor: drawn and colliding, its pivot at the bottom centre.</summary>
    public static SceneObject SolidBox(Scene scene, string name, Transform? parent, Vector3 localPosition, Vector3 size, Color color)
    {
        SceneObject obj = Visual(scene, name, parent, localPosition, Shape.Box, size, color, new Vector3(0f, size.Y * 0.5f, 0f));
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return obj;
    }

    /// <summary>A trigger volume standing on the floor (pivot at the bottom centre).</summary>
    public static BoxCollider TriggerBox(SceneObject obj, Vector3 size)
    {
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return box;
    }

    /// <summary>A flat marking on the floor, a hair above it so it does not flicker with the floor.</summary>
    public static SceneObject FloorMark(Scene scene, string name, Transform? parent, Vector3 localPosition, Vector2 size, Color color)
    {
        Vector3 p = localPosition with { Y = localPosition.Y + 0.02f };
        return Visual(scene, name, parent, p, Shape.Plane, new Vector3(size.X, 1f, size.Y), color);
    }

    /// <summary>A canvas that floats in the world at its object, e.g. a gauge or a price over a zone.</summary>
    public static Canvas WorldCanvas(Scene scene, string name, Transform parent, Vector3 localPosition, float worldScale = 0.01f)
    {
        Canvas canvas = scene.CreateObject(name, localPosition, parent).AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        canvas.WorldScale = worldScale;
        return canvas;
    }

    /// <summary>
    /// A thin round gauge that fills clockwise from 0 to 1 (timed triggers, buying zones): a faint ring with the
    /// fill drawn over it, light enough that the floor and goods under it still show.
    /// </summary>
    public static Image Gauge(Scene scene, string name, Transform canvas, Vector2 size, Color color)
    {
        Image back = scene.CreateObject(name + " Back", canvas).AddComponent<Image>();
        back.Size = size;
        back.Color = new Color(1f, 1f, 1f, 0.3f);
        back.Sprite = "ring";
        Image fill = scene.CreateObject(name, canvas).AddComponent<Image>();
        fill.Size = size;
        fill.Color = color;
        fill.Sprite = "ring";
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        return fill;
    }

    public static TextLabel Label(Scene scene, string name, Transform parent, Vector2 position, string text, float fontSize, Color color)
    {
        TextLabel label = scene.CreateObject(name, parent).AddComponent<TextLabel>();
        label.Position = position;
        label.Size = new Vector2(fontSize * 8f, fontSize * 1.4f);
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A renderer with one material of its own, and the shape that draws with it.</summary>
    public static Renderer MaterialShape(SceneObject obj, string materialName, Shape shape, Vector3 size, Color color, Vector3 offset = default)
    {
        Renderer renderer = obj.AddComponent<Renderer>();
        renderer.Material = new Material(materialName, color);
        ShapeVisual visual = AddShape(obj, shape, size, color, offset);
        visual.Material = renderer.Material;
        return renderer;
    }

    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>A paler, see-through version of a colour: how empty containers and closed things look.</summary>
    public static Color Pale(Color color, float alpha = 0.45f) =>
        new(0.55f + (color.R * 0.45f), 0.55f + (color.G * 0.45f), 0.55f + (color.B * 0.45f), alpha);
}
