namespace Varnex.Platform;

/// <summary>
/// Something drawn, with its materials and whether a camera sees it. The desktop (or a test) sets
/// <see cref="IsVisible"/>; a change calls OnBecameVisible or OnBecameInvisible on the object's components.
/// </summary>
public sealed class Renderer : Component
{
    private Material[] _materials = [new Material()];
    private bool _visible;

    public bool IsVisible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            if (SceneObjectOrNull is { } owner && !IsDestroyed) owner.Scene.SendVisibility(owner, value);
        }
    }

    /// <summary>
    /// Raised after a material was put in through <see cref="Material"/> or <see cref="Materials"/> (or made for an
    /// empty renderer), so what mirrors the materials need not look every frame. A copy of the object starts without
    /// the original's listeners.
    /// </summary>
    public event Action<Renderer>? MaterialsChanged;

    /// <summary>The first material; setting it replaces the first slot.</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0)
            {
                _materials = [new Material()];
                MaterialsChanged?.Invoke(this);
            }
            return _materials[0];
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
            MaterialsChanged?.Invoke(this);
        }
    }

    /// <summary>All material slots. The array is the renderer's own; assigning copies the given one.</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _materials = (Material[])value.Clone();
            MaterialsChanged?.Invoke(this);
        }
    }

    public bool CastShadow { get; set; } = true;

    protected internal override void OnCloned(Component original) => MaterialsChanged = null;

    protected internal override void OnDisabled()
    {
        // Nothing draws a switched-off renderer: it leaves view, and the next draw brings it back.
        IsVisible = false;
    }
}
