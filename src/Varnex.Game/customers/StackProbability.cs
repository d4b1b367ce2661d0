namespace Varnex.Game;

/// <summary>How often customers order a good, relative to the group's other goods.</summary>
public sealed class StackProbability(StackType stackType, float probabilityWeight)
{
    public StackType stackType = stackType;
    public float probabilityWeight = probabilityWeight;
}
