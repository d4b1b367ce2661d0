namespace Varnex.Game;

// Members the machine registry asks of a loader machine, until the machine itself lands.
public partial class LoaderMachine
{
    public StackPlace[] stackTargetToGet = [new(), new(), new(), new()];
    public bool isOpen;

    /// <summary>Some intake place has room.</summary>
    public bool IsAnyEmptySpace()
    {
        foreach (StackPlace place in stackTargetToGet)
        {
            if (place is not null && !place.IsFull()) return true;
        }
        return false;
    }
}
