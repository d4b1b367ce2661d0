using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Keeps an object's drawn shape on its renderer's current material: components that swap the material (a pipe
/// taking the material of the fill now pouring) only know the renderer.
/// </summary>
public sealed class RendererLink : Component
{
    private Renderer? _renderer;
    private ShapeVisual? _visual;

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>();
        _visual = GetComponent<ShapeVisual>();
    }

    protected override void OnAfterFrame()
    {
        if (_renderer is null || _visual is null) return;
        Material material = _renderer.Material;
        if (!ReferenceEquals(_visual.Material, material)) _visual.Material = material;
    }
}
