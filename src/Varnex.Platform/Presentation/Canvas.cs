using System.Numerics;

namespace Varnex.Platform;

public enum CanvasSpace
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    Screen,

    /// <summary>Drawn in the 3D world at its object, facing the camera (gauges, price tags).</summary>
    World,
}

/// <summary>A group of UI elements: the canvas's object and its children are drawn together.</summary>
public sealed class Canvas : Component
{
    public CanvasSpace Space { get; set; } = CanvasSpace.Screen;

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>World canvases: metres per UI unit.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>
    /// World canvases: painted on a face of the world (a board), so its layout keeps to the face at every UI scale;
    /// only its texts follow the scale, as far as their rectangles allow.
    /// </summary>
    public bool OnSurface { get; set; }

    /// <summary>World canvases: where it is drawn, following its object every frame.</summary>
    public Vector3 WorldPosition => Transform.Position;

    /// <summary>The canvas an element belongs to: the nearest on the element's object or above it.</summary>
    public static Canvas? Of(Component element) => element.GetComponentInParent<Canvas>();
}
