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

    /// <summary>World canvases: where it is drawn, following its object every frame.</summary>
    public Vector3 WorldPosition => Transform.Position;

    /// <summary>The canvas an element belongs to: the nearest on the element's object or above it.</summary>
    public static Canvas? Of(Component element) => element.GetComponentInParent<Canvas>();
}

/// <summary>Placement of a UI element inside its canvas, in UI units (pixels on a screen canvas).</summary>
public abstract class UiElement : Component
{
    /// <summary>Point of the parent rectangle the element hangs from, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the element's centre from its anchor.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);
}

public enum FillMethod
{
    /// <summary>Drawn whole; the fill amount is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured rectangle or named sprite, optionally drawn only in part (a progress gauge).</summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public string? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Share drawn, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }
}

public sealed class TextLabel : UiElement
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 24f;

    /// <summary>The colour's alpha alone (fading a label).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A clickable element. The desktop calls <see cref="Click"/>; so may a test.</summary>
public sealed class Button : UiElement
{
    public bool Interactable { get; set; } = true;

    public Action? OnClick { get; set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsClickable => Interactable && IsActiveAndEnabled;

    /// <summary>Runs <see cref="OnClick"/> when clickable; returns whether it ran. A throwing handler is logged.</summary>
    public bool Click()
    {
        if (!IsClickable) return false;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            Scene.ReportException(this, "Click", ex);
        }
        return true;
    }
}
