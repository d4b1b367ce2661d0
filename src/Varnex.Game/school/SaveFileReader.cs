using System.Text.Json;

namespace Varnex.Game;

/// <summary>
/// Reads "saveFile.json" field by field: a field that cannot be read (a wrong type, a number that is not a 32-bit
/// integer, an entry that is not an object) takes its new-record value and is named; the rest is kept exactly as
/// read, with nothing brought into line across fields or rooms. Only a file that is not one JSON object at all
/// counts as damaged as a whole.
/// </summary>
public static class SaveFileReader
{
    /// <summary>A save file larger than this is not read: four rooms take a few hundred bytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    // Nested deeper than a record can be is not a record; the limit stops a crafted file from costing a deep parse.
    private const int MaxDepth = 16;

    /// <summary>
    /// The record in <paramref name="bytes"/>, or null with <paramref name="damage"/> saying why when it is no record
    /// at all. Fields that could not be read are added to <paramref name="unreadable"/>; entries past
    /// <paramref name="rooms"/> classrooms are left out and counted in <paramref name="ignoredEntries"/>;
    /// <paramref name="hasMoney"/> tells a balance read from the file from the new record's.
    /// </summary>
    public static SaveClass? Read(ReadOnlySpan<byte> bytes, int rooms, List<string> unreadable, out int ignoredEntries, out bool hasMoney, out string? damage)
    {
        ignoredEntries = 0;
        hasMoney = false;
        damage = null;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            damage = "it is empty";
            return null;
        }
        JsonDocument document;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            damage = $"it is not JSON ({ex.Message.TrimEnd('.')})";
            return null;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damage = $"it holds {Describe(root.ValueKind)}, not a record";
                return null;
            }
            // A record followed by more: the record is read, the rest is what could not be.
            if (!bytes[(int)reader.BytesConsumed..].Trim(" \t\r\n"u8).IsEmpty) unreadable.Add("what follows the record");

            var record = new SaveClass();
            foreach (JsonProperty field in root.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "money":
                        hasMoney = ReadInt(field.Value, "money", ref record.money, unreadable);
                        break;
                    case "openMachineIndex":
                        ReadInt(field.Value, "openMachineIndex", ref record.openMachineIndex, unreadable);
                        break;
                    case "classroomDatas":
                        record.classroomDatas = ReadRooms(field.Value, rooms, unreadable, out ignoredEntries);
                        break;
                }
            }
            return record;
        }
    }

    private static List<ClassroomData> ReadRooms(JsonElement value, int rooms, List<string> unreadable, out int ignored)
    {
        ignored = 0;
        if (value.ValueKind != JsonValueKind.Array)
        {
            unreadable.Add("classroomDatas");
            return new SaveClass().classroomDatas;
        }
        var list = new List<ClassroomData>(Math.Min(value.GetArrayLength(), rooms));
        int i = 0;
        foreach (JsonElement entry in value.EnumerateArray())
        {
            if (i >= rooms)
            {
                ignored++;
                continue;
            }
            var data = new ClassroomData();
            if (entry.ValueKind != JsonValueKind.Object) unreadable.Add($"classroomDatas[{i}]");
            else
            {
                foreach (JsonProperty field in entry.EnumerateObject())
                {
                    string name = $"classroomDatas[{i}].{field.Name}";
                    switch (field.Name)
                    {
                        case "isOpen":
                            if (field.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) data.isOpen = field.Value.GetBoolean();
                            else unreadable.Add(name);
                            break;
                        case "openDeskIndex":
                            ReadInt(field.Value, name, ref data.openDeskIndex, unreadable);
                            break;
                        case "teacherLevel":
                            ReadInt(field.Value, name, ref data.teacherLevel, unreadable);
                            break;
                        case "teacherExp":
                            ReadInt(field.Value, name, ref data.teacherExp, unreadable);
                            break;
                    }
                }
            }
            list.Add(data);
            i++;
        }
        return list;
    }

    private static bool ReadInt(JsonElement value, string name, ref int target, List<string> unreadable)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int v))
        {
            target = v;
            return true;
        }
        unreadable.Add(name);
        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "a flag",
    };
}
