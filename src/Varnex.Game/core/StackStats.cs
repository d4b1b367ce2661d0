namespace Varnex.Game;

/// <summary>One row of the stack table.</summary>
public sealed class StackStat(StackType stackType, int price, int floor, ProductionZoneMechanic? productionZone = null)
{
    public StackType stackType = stackType;
    public int price = price;
    public int floor = floor;
    public ProductionZoneMechanic? productionZone = productionZone;
}

/// <summary>
/// The stack table: price, floor and production zone of each type. Lookups scan in order and stop at the first
/// match; a type without a row is an error that abandons the asking operation.
/// </summary>
public sealed class StackStats
{
    public StackType _stackType;

    public StackStat[] stackStats = [];

    public int GetPrice(StackType stackType) => Find(stackType).price;

    public int GetFloor(StackType stackType) => Find(stackType).floor;

    public ProductionZoneMechanic? GetProductionZoneMechanic(StackType stackType) => Find(stackType).productionZone;

    private StackStat Find(StackType stackType)
    {
        _stackType = stackType;
        foreach (StackStat row in stackStats)
        {
            if (row.stackType == _stackType) return row;
        }
        throw new KeyNotFoundException($"The stack table has no row for {stackType}.");
    }
}

/// <summary>One row of the fill table.</summary>
public sealed class FillStat(StackType stackType, float maxLiquidFillAmount)
{
    public StackType stackType = stackType;
    public float maxLiquidFillAmount = maxLiquidFillAmount;
}

/// <summary>How full a liquid container is drawn; 5.0 for a type without a row.</summary>
public sealed class FillStats
{
    public const float DefaultMaxFillAmount = 5.0f;

    public List<FillStat> _fillStats = [];

    public float GetMaxFillAmount(StackType stackType)
    {
        foreach (FillStat row in _fillStats)
        {
            if (row.stackType == stackType) return row.maxLiquidFillAmount;
        }
        return DefaultMaxFillAmount;
    }
}
