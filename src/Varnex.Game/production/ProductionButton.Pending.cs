using Varnex.Platform;

namespace Varnex.Game;

// Stand-in until the production zone lands: the button's two looks, which the customer manager switches.
public partial class ProductionButton : Component
{
    public Renderer? buttonRenderer;
    public Material? wantedMaterial;
    public Material? naturalMaterial;

    public void SetWantedMaterial() => Put(wantedMaterial);

    public void SetNaturalMaterial() => Put(naturalMaterial);

    private void Put(Material? material)
    {
        if (buttonRenderer is not null && material is not null) buttonRenderer.Material = material;
    }
}
