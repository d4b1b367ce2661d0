namespace Varnex.Game;

// Stand-in until the production zone lands: what the customer manager calls.
public partial class ProductionZoneMechanic
{
    /// <summary>A customer ordered this zone's type: one good is to be served.</summary>
    public void StackWanted() => Scene.Log.Info("Stack Ver");
}
