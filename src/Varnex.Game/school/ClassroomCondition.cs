/*
 * Teacher progress is held both here and in the live classroom, so SetTeacherSpecs pushes it to
 * the room and GetDatas pulls it back.
 */
namespace Varnex.Game;

/// <summary>The controller's record of one classroom: what the save file fills at start and reads back when it saves.</summary>
public sealed class ClassroomCondition
{
    public int index;
    public Classroom? classroom;
    public bool isOpen;
    public ClassroomPrices? prices;
    public int teacherLevel;
    public int teacherExp;

    /// <summary>
    /// Kept only in the room, so GetDatas has no need to copy it.
    /// </summary>
    public int OpenDeskIndex
    {
        get => Room().openDeskIndex;
        set => Room().openDeskIndex = value;
    }

    public void OpenClass()
    {
        Classroom room = Room();
        room.OpenClass();
        // Needs the desk index set beforehand: 2 opens desks 0 to 2 and offers desk 3.
        room.OpenDesk(room.openDeskIndex);
        isOpen = true;
    }

    public void InjectBuyZone()
    {
        ClassroomPrices table = prices ?? Room().ClassroomPrices!;
        Room().InjectBuyZone(0, table.price);
    }

    public void SetTeacherSpecs() => Room().SetProgressBar(teacherLevel, teacherExp);

    /// <summary>
    /// Changes the record alone; the room's multiplier follows at SetTeacherSpecs.
    /// </summary>
    public void UpdateTeacher(int level, int exp)
    {
        teacherLevel = level;
        teacherExp = exp;
    }

    public void GetDatas()
    {
        Classroom room = Room();
        teacherLevel = room.teacherLevel;
        teacherExp = room.teacherExperience;
        isOpen = room.isOpen;
    }

    private Classroom Room() => classroom ?? throw new InvalidOperationException($"Classroom record {index} has no classroom.");
}
