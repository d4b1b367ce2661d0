using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Keeps an object's drawn shape on its renderer's current material: components that swap the material (a pipe
/// taking the material of the fill now pouring) only know the renderer. The shape takes the material after the
/// frame's updates; between swaps the link is not visited.
/// </summary>
public sealed class RendererLink : Component
{
    private Renderer? _renderer;
    private ShapeVisual? _visual;
    private Action<Renderer>? _swapped;

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>();
        _visual = GetComponent<ShapeVisual>();
    }

    protected override void OnEnabled()
    {
        if (_renderer is null) return;
        _swapped ??= _ => WakeAfterFrame();
        _renderer.MaterialsChanged += _swapped;
    }

    protected override void OnDisabled()
    {
        if (_renderer is not null && _swapped is not null) _renderer.MaterialsChanged -= _swapped;
    }

    protected override void OnAfterFrame()
    {
        SleepAfterFrame();
        if (_renderer is null || _visual is null) return;
        Material material = _renderer.Material;
        if (!ReferenceEquals(_visual.Material, material)) _visual.Material = material;
    }
}
