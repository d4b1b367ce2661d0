using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Shows the teacher model of a teacher level (models for levels 1 to 4, in order); level 0 shows none.</summary>
public sealed class TeacherController : Component
{
    public List<TeachersObjects> teachers = [];
    public int demoTeacherIndex;

    public void OpenTeacher(int index)
    {
        for (int i = 0; i < teachers.Count; i++)
        {
            if (index == i + 1) teachers[i].OpenTeacher();
            else teachers[i].CloseTeacher();
        }
    }

    public void OpenDemoTeacher() => OpenTeacher(demoTeacherIndex);
}
