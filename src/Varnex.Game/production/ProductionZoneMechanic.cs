using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A production zone: displays the goods of one type for the group's customers.</summary>
public partial class ProductionZoneMechanic : Component
{
}
