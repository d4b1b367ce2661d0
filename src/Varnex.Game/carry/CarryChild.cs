using Varnex.Platform;

namespace Varnex.Game;

/// <summary>On each cart segment: whether it is free of a good.</summary>
public sealed class CarryChild : Component
{
    public bool isEmpty = true;

    public void SetEmpty(bool empty) => isEmpty = empty;

    public bool GetEmpty() => isEmpty;
}
