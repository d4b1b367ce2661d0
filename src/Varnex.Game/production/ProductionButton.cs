using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The marker beside a production zone: the wanted look while a customer wants the zone's type, the natural look otherwise.</summary>
public sealed class ProductionButton : Component
{
    private const float ReleaseSeconds = 0.5f;

    public Renderer? buttonRenderer;
    public Material? wantedMaterial;
    public Material? naturalMaterial;
    public IPressable? pressable;
    public bool isPressed;

    private Action<float>? _setPress;
    private Action? _released;

    protected override void OnCreate()
    {
        _setPress = SetPress;
        _released = () => isPressed = false;
        SetWantedMaterial();
    }

    public void SetWantedMaterial() => Show(wantedMaterial);

    public void SetNaturalMaterial() => Show(naturalMaterial);

    public void Inject(IPressable pressable) => this.pressable = pressable;

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != Tags.Player) return;
        float from = Shapes()?.GetBlendShapeWeight(0) ?? 0f;
        Scene.Tweens.Float(from, 0f, ReleaseSeconds, _setPress!).OnComplete(_released!);
    }

    private void Show(Material? material)
    {
        if (buttonRenderer is null || material is null) return;
        buttonRenderer.Material = material;
        // The desktop draws the shape's own material when it has one: keep it on the look just set.
        if (buttonRenderer.GetComponent<ShapeVisual>() is { } visual) visual.Material = material;
    }

    private void SetPress(float weight) => Shapes()?.SetBlendShapeWeight(0, weight);

    private BlendShapes? Shapes() => buttonRenderer?.GetComponent<BlendShapes>();
}
