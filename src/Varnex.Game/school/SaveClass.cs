using System.Text.Json.Serialization;

namespace Varnex.Game;

/// <summary>The save file's record: the balance, the last open paper machine and the classrooms (fields in file order).</summary>
public sealed class SaveClass
{
    public const int NewRecordClassrooms = 4;

    public int money;
    public int openMachineIndex;
    public List<ClassroomData> classroomDatas = NewClassrooms();

    public SaveClass Copy()
    {
        var copy = new SaveClass { money = money, openMachineIndex = openMachineIndex, classroomDatas = [] };
        foreach (ClassroomData? data in classroomDatas) copy.classroomDatas.Add(data?.Copy() ?? new ClassroomData());
        return copy;
    }

    private static List<ClassroomData> NewClassrooms()
    {
        var list = new List<ClassroomData>(NewRecordClassrooms);
        for (int i = 0; i < NewRecordClassrooms; i++) list.Add(new ClassroomData());
        return list;
    }
}

/// <summary>The save record's JSON, made at build: written into a kept buffer it allocates nothing.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(SaveClass))]
internal sealed partial class SaveJson : JsonSerializerContext;
