using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The scene's list of classrooms, one record each, which the save file fills and reads.</summary>
public sealed class ClassroomsController : Component
{
    public List<ClassroomCondition> classrooms = [];
    public List<bool> demoOpenClassrooms = [];

    public static ClassroomsController? Instance => Scene.CurrentInstance<ClassroomsController>();

    public List<ClassroomCondition> Classrooms => classrooms;

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
    }

    public void InjectController()
    {
        foreach (ClassroomCondition record in classrooms) record.classroom?.InjectController(this);
    }

    /// <summary>After loading: every classroom takes its teacher, then opens as recorded or offers itself for sale.</summary>
    public void OpenClassroomsOrBuyingZone()
    {
        InjectController();
        for (int i = 0; i < classrooms.Count; i++)
        {
            ClassroomCondition record = classrooms[i];
            record.SetTeacherSpecs();
            Scene.Log.Info("Classroom " + i + " is " + (record.isOpen ? "True" : "False"));
            if (record.isOpen) record.OpenClass();
            else record.InjectBuyZone();
        }
    }

    public void GetDatas()
    {
        foreach (ClassroomCondition record in classrooms) record.GetDatas();
    }

    public void OpenClassroom(int index) => classrooms[index].OpenClass();
}
