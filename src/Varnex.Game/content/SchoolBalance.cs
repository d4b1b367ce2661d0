namespace Varnex.Game;

/// <summary>
/// Every number of the school wing in one place: classroom, desk and paper-machine prices, what each desk stage
/// earns, the teachers the rooms start with, the trivia rights. A money piece pays twice its price per money;
/// a teacher desk uses one paper a second and pays every 2 × multiplier seconds, so one paper machine (a paper
/// a second) keeps one classroom busy.
/// </summary>
public static class SchoolBalance
{
    public const int Classrooms = 4;
    public const int DesksPerClassroom = 9;

    /// <summary>Price of each classroom; the later rooms cost more and have better teachers.</summary>
    public static readonly int[] ClassroomPrice = [250, 1200, 4000, 10000];

    /// <summary>Desk prices of the first room by stage (stage 0 opens with the room); room r pays these × <see cref="RoomFactor"/>[r].</summary>
    public static readonly int[] DeskPrice = [0, 40, 60, 80, 110, 140, 180, 230, 290];

    /// <summary>Money pieces each production cycle orders at each desk stage.</summary>
    public static readonly int[] MoneyCount = [1, 1, 1, 2, 2, 2, 3, 3, 3];

    /// <summary>Price per money of a collected piece at each desk stage, first room; room r × <see cref="RoomFactor"/>[r].</summary>
    public static readonly int[] PricePerMoney = [1, 1, 2, 2, 2, 3, 3, 4, 4];

    public static readonly int[] RoomFactor = [1, 3, 8, 20];

    /// <summary>The teacher level each room starts with (1 to 4: multiplier 1.1, 0.8, 0.6, 0.4).</summary>
    public static readonly int[] StartTeacherLevel = [1, 2, 3, 4];

    /// <summary>Paper machines in opening order; the first is open from the start.</summary>
    public static readonly int[] PaperMachinePrice = [0, 150, 600, 2000];

    public const float PaperPrintSeconds = 1f;

    /// <summary>Papers and money pieces the pool prepares.</summary>
    public const int PaperPoolCount = 60;
    public const int MoneyPoolCount = 60;

    // ---- trivia ----

    public const int TriviaStartRights = 5;

    /// <summary>Seconds until a spent right comes back.</summary>
    public const int TriviaCooldownSeconds = 30;

    /// <summary>Prices of room <paramref name="room"/>: the room itself and one entry per desk.</summary>
    public static ClassroomPrices PricesOf(int room)
    {
        var prices = new ClassroomPrices { price = ClassroomPrice[room], deskPrices = new DeskPrice[DesksPerClassroom] };
        int f = RoomFactor[room];
        for (int s = 0; s < DesksPerClassroom; s++) prices.deskPrices[s] = new DeskPrice(DeskPrice[s] * f, MoneyCount[s], PricePerMoney[s] * f);
        return prices;
    }

    /// <summary>The scene's initial settings: nothing bought, the first paper machine open, each room's start teacher.</summary>
    public static SaveClass InitialSettings()
    {
        var record = new SaveClass { money = 0, openMachineIndex = 0, classroomDatas = [] };
        for (int i = 0; i < Classrooms; i++) record.classroomDatas.Add(new ClassroomData { teacherLevel = StartTeacherLevel[i] });
        return record;
    }
}
