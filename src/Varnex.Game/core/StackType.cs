namespace Varnex.Game;

/// <summary>What a good is. The numbers are stored in tables and the names inside preference keys: both are fixed.</summary>
public enum StackType
{
    Water = 0,
    EmptyWater = 1,
    Coke = 2,
    EmptyCoke = 3,
    Energy = 4,
    EmptyEnergy = 5,
    Beer = 6,
    EmptyBeer = 7,
    Waffle = 8,
    Biscuit = 9,
    EmptyBiscuit = 10,
    Chips = 11,
    EmptyChips = 12,
    Popcorn = 13,
    EmptyPopcorn = 14,
    NAndN = 15,
    EmptyNAndN = 16,
    Coffee = 17,
    EmptyCoffee = 18,
    Tea = 19,
    EmptyTea = 20,
    BubbleTea = 21,
    EmptyBubbleTea = 22,
    IcedCoffee = 23,
    EmptyIcedCoffee = 24,
    IceCream = 25,
    EmptyIceCream = 26,
    MilkShake = 27,
    EmptyMilkShake = 28,
    Froyo = 29,
    EmptyFroyo = 30,
    Chocolate = 31,
    EmptyChocolate = 32,
    Donut = 33,
    Sandwich = 34,
    Banana = 35,
    Croissant = 36,
    None = 37,
}

/// <summary>Machine groups: the loaders, zones, trash, bot and customer queue that belong together.</summary>
public enum MachineTypes
{
    Machine1 = 0,
    Machine2 = 1,
    Machine3 = 2,
    Machine4 = 3,
}

public static class StackTypes
{
    // Indexed by value (the values run from 0 without a gap).
    private static readonly string[] _names = [.. Enum.GetValues<StackType>().Select(t => t.ToString())];

    /// <summary>The type's name as ToString writes it, kept: a log line naming a good boxes nothing and makes no string.</summary>
    public static string Name(this StackType type) =>
        (uint)type < (uint)_names.Length ? _names[(int)type] : type.ToString();

    /// <summary>True for a type that the content names as a good's empty container, and for nothing else.</summary>
    public static bool IsEmptyContainer(this StackType type) => ShopContent.Current.IsContainer(type);

    /// <summary>The good an empty container holds once filled.</summary>
    public static StackType FilledType(this StackType empty) =>
        ShopContent.Current.GoodInside(empty)?.Type ?? throw new ArgumentException($"{empty} is not an empty container.", nameof(empty));
}
