using System.Numerics;

namespace Varnex.Platform;

/// <summary>Placement of a UI element inside its canvas, in UI units (pixels on a screen canvas).</summary>
public abstract class UiElement : Component
{
    /// <summary>Point of the parent rectangle the element hangs from, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the element's centre from its anchor.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);
}
