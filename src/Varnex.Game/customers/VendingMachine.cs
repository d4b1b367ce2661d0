using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Marks a vending point in the level: where its customer stands, its floor and its line.</summary>
public sealed class VendingMachine : Component
{
    public Transform? customerPoint;
    public int floor;
    public Transform? linePoint;
    public Transform? linePointEnd;

    public Transform? GetCustomerPoint() => customerPoint;

    public int GetFloor() => floor;
}
