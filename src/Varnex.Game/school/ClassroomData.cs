namespace Varnex.Game;

/// <summary>One classroom as the save file holds it (fields in file order).</summary>
public sealed class ClassroomData
{
    public bool isOpen;
    public int openDeskIndex;
    public int teacherLevel;
    public int teacherExp;

    public ClassroomData Copy() => new() { isOpen = isOpen, openDeskIndex = openDeskIndex, teacherLevel = teacherLevel, teacherExp = teacherExp };
}
