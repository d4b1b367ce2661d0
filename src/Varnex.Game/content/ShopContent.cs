using System.Numerics;

namespace Varnex.Game;

/// <summary>
/// The shop's content in its typed form, as read from the content file: every good, floor, group, station level and
/// price, the school's numbers and the tutorial's money. <see cref="Current"/> is the content the game runs on; it is
/// read from the file beside the program the first time it is asked for, and replaced with <see cref="Use"/>.
/// </summary>
public sealed record ShopContent
{
    /// <summary>The content file's name, beside the program.</summary>
    public const string FileName = "shop.json";

    private static volatile ShopContent? _current;
    private static readonly Lock _gate = new();

    public required int CoinValue { get; init; }
    public required int TrashCoinValue { get; init; }
    public required int CoinPoolCount { get; init; }
    public required int GoodPoolCount { get; init; }

    /// <summary>Coins a coin machine lets lie beside it; past that it banks them.</summary>
    public required int PileCap { get; init; }

    /// <summary>Hours of closed time caught up at most.</summary>
    public required double AwayCapHours { get; init; }
    public required float PlayerSpeed { get; init; }
    public required float PlayerTurn { get; init; }
    public required int TrainSegments { get; init; }
    public required int MaxCartCapacity { get; init; }
    public required int TutorialStartMoney { get; init; }
    public required int TutorialStartBonus { get; init; }
    public required int TutorialUpgradeStepPrice { get; init; }
    public required int TutorialBotStepPrice { get; init; }
    public required int BotPrice { get; init; }
    public required int BotCartSize { get; init; }
    public required float BotSpeed { get; init; }
    public required IReadOnlyList<GoodRow> Goods
    {
        get;
        init
        {
            field = value;
            _goodByType = value.ToDictionary(g => g.Type);
            _goodByEmpty = value.Where(g => g.Empty is not null).ToDictionary(g => g.Empty!.Value);
            _isContainer = new bool[(int)StackType.None + 1];
            foreach (StackType empty in _goodByEmpty.Keys)
            {
                if ((uint)empty < (uint)_isContainer.Length) _isContainer[(int)empty] = true;
            }
        }
    }
    public required float FloorHeight { get; init; }
    public required IReadOnlyList<FloorLayout> Floors { get; init; }
    public required MachineTiming Machine { get; init; }
    public required IReadOnlyList<GroupRow> Groups { get; init; }
    public required StationContent Stations { get; init; }
    public required SchoolContent School { get; init; }

    /// <summary>Where the content was read from, for messages.</summary>
    public string Source { get; init; } = FileName;

    /// <summary>The content the game runs on; read from the file beside the program when first asked for.</summary>
    public static ShopContent Current
    {
        get
        {
            // Read on every good's lookup: no lock once it is there.
            ShopContent? current = _current;
            if (current is not null) return current;
            lock (_gate) return _current ??= ContentLoader.Load(DefaultPath);
        }
    }

    /// <summary>The content file beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Makes <paramref name="content"/> the content the game runs on (a file given on the command line, a reload).</summary>
    public static void Use(ShopContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        lock (_gate) _current = content;
    }

    /// <summary>Whether <paramref name="type"/> has a row of its own (is a good, not a container or None).</summary>
    public bool IsGood(StackType type) => _goodByType.ContainsKey(type);

    /// <summary>Whether <paramref name="type"/> is some good's empty container.</summary>
    public bool IsContainer(StackType type)
    {
        bool[] table = _isContainer;
        return (uint)type < (uint)table.Length && table[(int)type];
    }

    /// <summary>The row of a good; every good of <see cref="StackType"/> has one.</summary>
    public GoodRow Good(StackType type) =>
        _goodByType.TryGetValue(type, out GoodRow? row) ? row : throw new KeyNotFoundException($"The content has no row for {type}.");

    /// <summary>The row of the good whose container <paramref name="empty"/> is, or null when it is no good's container.</summary>
    public GoodRow? GoodInside(StackType empty) => _goodByEmpty.GetValueOrDefault(empty);

    /// <summary>The group with this id, or null.</summary>
    public GroupRow? Group(string id)
    {
        foreach (GroupRow row in Groups)
        {
            if (row.Id == id) return row;
        }
        return null;
    }

    private readonly Dictionary<StackType, GoodRow> _goodByType = [];
    private readonly Dictionary<StackType, GoodRow> _goodByEmpty = [];
    private readonly bool[] _isContainer = [];
}

/// <summary>
/// One good: its type, the empty container a producing machine makes for it (none for a good that comes straight
/// from its machine), its price in coins, the floor it is sold on, its share of the orders at its counter, how a
/// loader fills its container and how high, and how it looks.
/// </summary>
public sealed record GoodRow(StackType Type, StackType? Empty, int Price, int Floor, float OrderWeight, FillType Fill, float? LiquidFill,
    GoodLook Look)
{
    public bool HasContainer => Empty is not null;
}

/// <summary>The upgrade stations' levels: a row holds the price of the step to the next level and the value at this one.</summary>
public sealed record StationContent(
    int[] CartCapacityPrices,
    UpgradeLevel[] WalkingSpeed,
    UpgradeLevel[] Production,
    UpgradeLevel[] BotSpeed,
    UpgradeLevel[] BotCart);

/// <summary>The school wing's prices and rates.</summary>
public sealed record SchoolContent(
    int DesksPerClassroom,
    int[] ClassroomPrice,
    int[] DeskPrice,
    int[] MoneyCount,
    int[] PricePerMoney,
    int[] RoomFactor,
    int[] StartTeacherLevel,
    int[] PaperMachinePrice,
    float PaperPrintSeconds,
    int PaperPoolCount,
    int MoneyPoolCount,
    int TriviaStartRights,
    int TriviaCooldownSeconds);

/// <summary>A content file that cannot be used: the message names the file, the line and the field, and what was expected.</summary>
public sealed class ContentException(string message) : Exception(message);
