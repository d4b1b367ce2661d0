using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A classroom of the school wing: bought through its buying zone, then its desks one after the other. The number
/// of open desks (the desk stage) sets what its teacher desk earns; the teacher level sets the production multiplier.
/// </summary>
public sealed class Classroom : Component, IBuyable
{
    public static readonly float level1Multiplier = 1.1f;
    public static readonly float level2Multiplier = 0.8f;
    public static readonly float level3Multiplier = 0.6f;
    public static readonly float level4Multiplier = 0.4f;

    /// <summary>Prefix of the key that keeps the amount still due on a half-paid classroom, followed by its id.</summary>
    public const string RemainingPriceKeyPrefix = "Classroom remainingPrice";

    public DoorController? doorController;
    [Required]
    public BuyingZone? buyingZone;
    public List<StudentDesk> desks = [];
    public TeacherDeskController? teacherDesk;
    public int openDeskIndex;
    [Required]
    public ClassroomPrices? classroomPrices;
    public SharedSignal? saveEvent;
    /// <summary>The highest teacher level in use; a level above it counts as this one.</summary>
    public const int LastTeacherLevel = 4;

    public int teacherLevel;
    public int teacherExperience;
    public TeacherController? teacherController;
    public SharedFloat? teacherMultiplier;
    public SharedFloat? animationMultiplier;
    public SceneObject? unlockedObject;
    public SceneObject? nameCanvas;
    public bool isOpen;
    public int id;
    private ClassroomsController? _classroomsController;

    public int OpenDeskIndex => openDeskIndex;

    public ClassroomPrices? ClassroomPrices => classroomPrices;

    private KeyCache _remainingKey;

    internal string RemainingKey => _remainingKey.TryGet(id, 0, out string? key) ? key : _remainingKey.Keep(id, 0, RemainingPriceKeyPrefix + id);

    protected override void OnCreate()
    {
        nameCanvas?.SetActive(false);
        unlockedObject?.SetActive(true);
        foreach (StudentDesk desk in desks) desk.InjectClassroom(this);
        // Each desk's stored key is made now, so offering the next desk in play makes no string.
        foreach (StudentDesk desk in desks) _ = desk.RemainingKey;
        if (classroomPrices is not null && !classroomPrices.Covers(desks.Count))
            Scene.Log.Error($"Classroom {id} has {desks.Count} desks but prices for {classroomPrices.deskPrices.Length}.");
    }

    protected override void OnStart()
    {
        if (teacherDesk is not null) teacherDesk.Classroom = this;
    }

    public void Buy()
    {
        openDeskIndex = 0;
        isOpen = true;
        OpenDesk(0);
        OpenClass();
        saveEvent?.Raise();
        SchoolOffers.Bought(Scene, RemainingKey);
    }

    /// <summary>Keeps what is still due, so a restart offers the classroom again with what was paid.</summary>
    public void OnPay(int remainingAmount) => SchoolOffers.Remember(Scene.Preferences, RemainingKey, remainingAmount);

    public void OpenClass()
    {
        Scene.Log.Info("Classroom opened" + id);
        isOpen = true;
        if (_classroomsController is { } controller && id >= 0 && id < controller.classrooms.Count)
            controller.classrooms[id].isOpen = true;
        buyingZone?.SceneObject.SetActive(false);
        doorController?.Open();
        unlockedObject?.SetActive(false);
        nameCanvas?.SetActive(true);
    }

    public void OpenDesk(int index)
    {
        Scene.Log.Info("Open Desk");
        for (int i = 0; i < desks.Count && i <= index; i++) desks[i].OpenDesk();
        OfferNextDesk();
    }

    public void OpenNextDesk()
    {
        openDeskIndex += 1;
        Scene.Log.Info($"OpenNextDesk: {openDeskIndex}");
        if (openDeskIndex < desks.Count) desks[openDeskIndex].OpenDesk();
        OfferNextDesk();
        saveEvent?.Raise();
    }

    public void InitalOpenner() => OpenDesk(openDeskIndex);

    public void DemoInitialOpener() => OpenDesk(openDeskIndex);

    public void SetProgressBar(int level, int experience)
    {
        teacherLevel = level;
        teacherExperience = experience;
        SetMultiplier();
        teacherController?.OpenTeacher(Math.Min(level, LastTeacherLevel));
    }

    public void SetMultiplier()
    {
        if (teacherMultiplier is null) return;
        if (teacherLevel >= 4) teacherMultiplier.Value = level4Multiplier;
        else if (teacherLevel == 1) teacherMultiplier.Value = level1Multiplier;
        else if (teacherLevel == 2) teacherMultiplier.Value = level2Multiplier;
        else if (teacherLevel == 3) teacherMultiplier.Value = level3Multiplier;
        // A multiplier that is not positive would make every frame a production cycle: it counts as 1.
        float m = SchoolOffers.Positive(teacherMultiplier.Value);
        if (m != teacherMultiplier.Value) teacherMultiplier.Value = m;
        if (animationMultiplier is not null) animationMultiplier.Value = 1f / m;
    }

    public void SetStudentWorkingCondition(bool isWorking)
    {
        foreach (StudentDesk desk in desks) desk.SetWorkingCondition(isWorking);
    }

    public void InjectController(ClassroomsController controller) => _classroomsController = controller;

    public void InjectBuyZone(int index, int price)
    {
        _ = index;
        BuyingZone zone = buyingZone!;
        SchoolOffers.Offer(zone, this, Scene.Preferences, RemainingKey, price);
    }

    private void OfferNextDesk()
    {
        int next = openDeskIndex + 1;
        if (next < 0 || next >= desks.Count) return;
        ClassroomPrices prices = classroomPrices!;
        desks[next].InjectBuyZone(next, prices.GetPrice(next));
    }
}
