namespace Varnex.Game;

/// <summary>
/// Every number of the school wing, from the content file: classroom, desk and paper-machine prices, what each desk stage
/// earns, the teachers the rooms start with, the trivia rights. A money piece pays twice its price per money;
/// a teacher desk uses one paper a second and pays every 2 × multiplier seconds, so one paper machine (a paper
/// a second) keeps one classroom busy.
/// </summary>
public static class SchoolBalance
{
    private static SchoolContent S => ShopContent.Current.School;

    /// <summary>The wing's rooms: its building has four.</summary>
    public const int Classrooms = 4;
    public static int DesksPerClassroom => S.DesksPerClassroom;

    /// <summary>Price of each classroom; the later rooms cost more and have better teachers.</summary>
    public static int[] ClassroomPrice => S.ClassroomPrice;

    /// <summary>Desk prices of the first room by stage (stage 0 opens with the room); room r pays these × <see cref="RoomFactor"/>[r].</summary>
    public static int[] DeskPrice => S.DeskPrice;

    /// <summary>Money pieces each production cycle orders at each desk stage.</summary>
    public static int[] MoneyCount => S.MoneyCount;

    /// <summary>Price per money of a collected piece at each desk stage, first room; room r × <see cref="RoomFactor"/>[r].</summary>
    public static int[] PricePerMoney => S.PricePerMoney;

    public static int[] RoomFactor => S.RoomFactor;

    /// <summary>The teacher level each room starts with (1 to 4: multiplier 1.1, 0.8, 0.6, 0.4).</summary>
    public static int[] StartTeacherLevel => S.StartTeacherLevel;

    /// <summary>Paper machines in opening order; the first is open from the start.</summary>
    public static int[] PaperMachinePrice => S.PaperMachinePrice;

    public static float PaperPrintSeconds => S.PaperPrintSeconds;

    /// <summary>Papers and money pieces the pool prepares.</summary>
    public static int PaperPoolCount => S.PaperPoolCount;
    public static int MoneyPoolCount => S.MoneyPoolCount;

    // ---- trivia ----

    public static int TriviaStartRights => S.TriviaStartRights;

    /// <summary>Seconds until a spent right comes back.</summary>
    public static int TriviaCooldownSeconds => S.TriviaCooldownSeconds;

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
