/*
 * Checks how the school's record is written, read, repaired and kept when the disk or the file
 * misbehaves. Most cases prepare a data folder and a preference store, let SchoolKit build a
 * school on them, and compare the file, the log and the rooms with what is expected. A second kit
 * made by Crash or Restart reads what the first one left behind, which shows what really reached
 * the disk. Two places hold state: the file has machines and classrooms, while the preference
 * store has the balance and, for a purchase the file has not taken yet, the proof of payment. A
 * balance in the store wins over the one in the file.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class SaveFileTests
{
    /// <summary>
    /// The exact text of a fresh record: four closed classrooms and zeros throughout. Comparing
    /// whole strings pins the field names, their order and the lack of whitespace, so renaming or
    /// moving a field of the record breaks this on purpose-built files too.
    /// </summary>
    private const string NewRecord =
        "{\"money\":0,\"openMachineIndex\":0,\"classroomDatas\":[" +
        "{\"isOpen\":false,\"openDeskIndex\":0,\"teacherLevel\":0,\"teacherExp\":0}," +
        "{\"isOpen\":false,\"openDeskIndex\":0,\"teacherLevel\":0,\"teacherExp\":0}," +
        "{\"isOpen\":false,\"openDeskIndex\":0,\"teacherLevel\":0,\"teacherExp\":0}," +
        "{\"isOpen\":false,\"openDeskIndex\":0,\"teacherLevel\":0,\"teacherExp\":0}]}";

    [Fact]
    public void A_new_record_is_written_in_field_order_without_whitespace()
    {
        Assert.Equal(NewRecord, SaveAndLoadManager.ToJson(new SaveClass()));
        // Reading gives the same record back.
        Assert.Equal(NewRecord, SaveAndLoadManager.ToJson(SaveAndLoadManager.FromJson(NewRecord)!));
    }

    [Fact]
    public void The_first_run_writes_the_initial_settings_and_reads_them_back()
    {
        // The kit starts in a folder without a save file, so building it runs the first-run path
        // before the first assertion.
        using var k = new SchoolKit();
        string[] lines = [.. k.Log.Messages];
        int notFound = Array.IndexOf(lines, "Save file not found and Initial Settings will be used");
        int loading = Array.IndexOf(lines, "Loading data from json");
        // IndexOf gives -1 for a missing line. With notFound at 0 or more and loading greater than
        // it, both lines are present and in this order: the initial settings are written first and
        // then read like any other file.
        Assert.True(notFound >= 0 && loading > notFound);
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        // Closed rooms offer themselves, the first machine prints, the second is for sale.
        Assert.True(k.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        // An openMachineIndex of 0 means that machine 0 is open, not that none is; the index names
        // the last open machine, and the next one is offered.
        Assert.True(k.School.Machines[0].IsOpen);
        Assert.True(k.School.Machines[1].buyingZone!.SceneObject.ActiveSelf);
        Assert.Contains("Classroom 0 is False", lines);
    }

    /// <summary>
    /// The record is written over the file of a running school, and Crash then starts a second
    /// school on it. A normal quit would save the first school's own state over the record.
    /// </summary>
    [Fact]
    public void Save_then_load_gives_back_machines_and_classrooms_and_the_stages_reopen()
    {
        using var k = new SchoolKit();
        var record = new SaveClass { money = 77, openMachineIndex = 2, classroomDatas = [] };
        record.classroomDatas.Add(new ClassroomData { isOpen = true, openDeskIndex = 2, teacherLevel = 3, teacherExp = 11 });
        record.classroomDatas.Add(new ClassroomData { isOpen = true, openDeskIndex = 8, teacherLevel = 1, teacherExp = 0 });
        record.classroomDatas.Add(new ClassroomData());
        record.classroomDatas.Add(new ClassroomData { teacherLevel = 4 });
        File.WriteAllText(k.SaveFile, SaveAndLoadManager.ToJson(record));

        using SchoolKit again = k.Crash();
        Classroom first = again.Room(0).Classroom;
        Assert.True(first.isOpen);
        Assert.Equal(2, first.openDeskIndex);
        // An openDeskIndex of 2 opens desks 0, 1 and 2 of the nine, and desk 3 is the one for
        // sale. The second room's index of 8 is the last desk, so nothing is left to offer there.
        Assert.Equal([true, true, true, false, false, false, false, false, false], first.desks.Select(d => d.IsOpen));
        Assert.True(first.desks[3].buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(0.6f, again.Room(0).Multiplier.Value, 4);
        // Every desk of the second room open: nothing more is offered.
        Assert.All(again.Room(1).Classroom.desks, d => Assert.True(d.IsOpen));
        Assert.All(again.Room(1).Classroom.desks, d => Assert.False(d.buyingZone!.SceneObject.ActiveSelf));
        // The same counting holds for the machines: index 2 opens three of the four and puts
        // machine 3 up for sale.
        Assert.Equal([true, true, true, false], again.School.Machines.Select(m => m.IsOpen));
        Assert.True(again.School.Machines[3].buyingZone!.SceneObject.ActiveSelf);

        // Written back unchanged, except the balance, which is the preference store's.
        again.School.Save.SaveDataToJson();
        // The record said 77, but the school writes the balance it plays with, so the expected
        // record takes that before the comparison. The closed fourth room's teacherLevel of 4 must
        // survive the round trip too.
        record.money = again.Money;
        Assert.Equal(SaveAndLoadManager.ToJson(record), again.ReadSave());
    }

    [Fact]
    public void The_balance_stands_as_the_preference_store_holds_it_not_as_the_file_says()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        // The store says 640 and the file 5, so the result shows which of them was used.
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), "{\"money\":5,\"openMachineIndex\":0,\"classroomDatas\":[]}"));
        // A few frames are run first, so that a late overwrite from the file would be caught as
        // well.
        k.Step(5);
        Assert.Equal(640, k.Money);
        // A first run keeps its start money too, although a new file says 0.
        var passed = new MemoryPreferenceStore();
        passed.SetInt(ScoreManager.TutorialKey, 1); // without the tutorial's bonus
        // Here there is neither a file nor a stored balance. The initial record's 0 must not be
        // taken for a saved balance, or a new player would start with nothing.
        using var fresh = new SchoolKit(prefs: passed);
        fresh.Step(5);
        Assert.Equal(ScoreManager.StartMoney, fresh.Money);
    }

    /// <summary>
    /// The file lists one classroom where the wing has four. The missing three are filled in as
    /// closed rooms that can be bought, and this counts as a normal file: no error is logged.
    /// </summary>
    [Fact]
    public void A_short_list_of_classrooms_keeps_new_record_values_for_the_rest()
    {
        using var k = new SchoolKit(beforeBuild: dir => File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName),
            "{\"money\":0,\"openMachineIndex\":1,\"classroomDatas\":[{\"isOpen\":true,\"openDeskIndex\":1,\"teacherLevel\":2,\"teacherExp\":0}]}"));
        Assert.True(k.Room(0).Classroom.isOpen);
        Assert.Equal(1, k.Room(0).Classroom.openDeskIndex);
        for (int i = 1; i < 4; i++)
        {
            Assert.False(k.Room(i).Classroom.isOpen);
            Assert.True(k.Room(i).Classroom.buyingZone!.SceneObject.ActiveSelf);
        }
        Assert.DoesNotContain(k.Log.Entries, e => e.Level == LogLevel.Error);
        // The next save writes all four.
        k.School.Save.SaveDataToJson();
        Assert.Equal(4, SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas.Count);
    }

    /// <summary>Files that are no record at all: moved aside whole, the initial settings used and written.</summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", NewRecord[..40] },
        { "garbage", "\u0001\u0002not json at all" },
        { "zero bytes", "" },
        { "only spaces", "  \n " },
        { "null", "null" },
        { "a list", "[1,2]" },
        { "a number", "42" },
        { "deep nesting", "{\"money\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "over 1 MB", "{\"money\":1,\"openMachineIndex\":0,\"classroomDatas\":[" + string.Join(',', Enumerable.Repeat("{\"isOpen\":true}", 80_000)) + "]}" },
    };

    /// <summary>
    /// The truncated row keeps 40 characters, which cuts the text inside the name classroomDatas.
    /// The last row is well-formed JSON and fails by size alone: 80,000 entries of 15 characters,
    /// with their commas, come to about 1.28 million. In each row nothing of the text may be used,
    /// not even a part that looks readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_no_record_is_kept_aside_whole_and_the_initial_settings_are_used(string what, string text)
    {
        var prefs = new MemoryPreferenceStore();
        // A key that has nothing to do with the file; a damaged file must not lead to the store
        // being cleared.
        prefs.SetInt("ProductionZoneMechanicWater", 1);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir => File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), text));
        string aside = k.SaveFile + ".broken-1";
        // The row's name is the failure message, so a failing run says which kind of damage was
        // not set aside.
        Assert.True(File.Exists(aside), what);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));
        // KeptAside holds the bare file name, not the full path.
        Assert.Equal("saveFile.json.broken-1", k.School.Save.KeptAside);
        // PartlyRead tells the two kinds of damage apart: false here, where nothing could be used,
        // and true when single fields were replaced and the rest was kept.
        Assert.False(k.School.Save.PartlyRead);
        // The initial settings are applied and written; nothing else is touched.
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        Assert.True(k.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(1, k.Prefs.GetInt("ProductionZoneMechanicWater"));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_moved_aside_and_the_school_is_saved_again()
    {
        // The inner folder shows that the directory is moved with its contents, not deleted and
        // not replaced by an empty one.
        using var k = new SchoolKit(beforeBuild: dir => Directory.CreateDirectory(Path.Combine(dir, SaveAndLoadManager.DefaultFileName, "inside")));
        Assert.True(Directory.Exists(Path.Combine(k.SaveFile + ".broken-1", "inside")));
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        // A folder left in place would block later writes; a null reason shows that saving works
        // again.
        Assert.Null(k.School.Save.NotSavingReason);
    }

    /// <summary>
    /// The link exists but its target does not. It is reported as a warning, and the first-run path
    /// follows.
    /// </summary>
    [Fact]
    public void A_link_to_nothing_counts_as_no_file_and_a_file_takes_its_place()
    {
        using var k = new SchoolKit(beforeBuild: dir =>
            File.CreateSymbolicLink(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), Path.Combine(dir, "nowhere.json")));
        Assert.Contains(k.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("which does not exist", StringComparison.Ordinal));
        // A null LinkTarget means the path is now a plain file: the save replaced the link and did
        // not write through it to nowhere.json.
        Assert.Null(new FileInfo(k.SaveFile).LinkTarget);
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        Assert.Null(k.School.Save.NotSavingReason);
    }

    // Money 640 stands in the store, so every rewrite below carries 640; the rest is the file's.
    private static SaveClass Played() => new()
    {
        money = 640,
        openMachineIndex = 2,
        classroomDatas =
        [
            new ClassroomData { isOpen = true, openDeskIndex = 3, teacherLevel = 2, teacherExp = 7 },
            new ClassroomData { isOpen = true, openDeskIndex = 1, teacherLevel = 1, teacherExp = 0 },
            new ClassroomData { isOpen = false, openDeskIndex = 0, teacherLevel = 3, teacherExp = 0 },
            new ClassroomData { isOpen = false, openDeskIndex = 0, teacherLevel = 4, teacherExp = 2 },
        ],
    };

    /// <summary>One field spoilt in a played school's file: (text with the field replaced, the field named, the record it stands for).</summary>
    public static TheoryData<string, string, string> OneBadField => new()
    {
        { "isOpen as 1", "classroomDatas[0].isOpen", "{\"isOpen\":1,\"openDeskIndex\":3" },
        { "openDeskIndex as 2.5", "classroomDatas[0].openDeskIndex", "{\"isOpen\":true,\"openDeskIndex\":2.5" },
        { "money as text", "money", "\"money\":\"lots\"" },
        { "money past 32 bits", "money", "\"money\":1099511627776" },
        { "openMachineIndex as null", "openMachineIndex", "\"openMachineIndex\":null" },
        { "teacherExp as text", "classroomDatas[0].teacherExp", "\"teacherExp\":\"7\"" },
        { "a room as null", "classroomDatas[1]", "null" },
        { "classroomDatas as a string", "classroomDatas", "\"classroomDatas\":\"four\"" },
        { "trailing bytes", "what follows the record", "}xyz" },
    };

    /// <summary>
    /// Each row spoils one spot in the text of a good record. Only that spot may fall back to the
    /// value of a new record, while the neighbouring fields keep what was read, and the spoilt text
    /// is kept beside the new file.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadField))]
    public void One_field_that_cannot_be_read_takes_its_new_record_value_and_the_rest_is_kept_as_read(string what, string field, string spoilt)
    {
        string good = SaveAndLoadManager.ToJson(Played());
        // The spoilt text is put in by string replacement, because the serializer could not
        // produce it. The string row cuts the record at classroomDatas and closes it again; the
        // trailing bytes row reaches the last arm, which swaps the final brace for the brace and
        // the extra bytes.
        string text = what switch
        {
            "isOpen as 1" or "openDeskIndex as 2.5" => ReplaceFirst(good, "{\"isOpen\":true,\"openDeskIndex\":3", spoilt),
            "money as text" or "money past 32 bits" => good.Replace("\"money\":640", spoilt, StringComparison.Ordinal),
            "openMachineIndex as null" => good.Replace("\"openMachineIndex\":2", spoilt, StringComparison.Ordinal),
            "teacherExp as text" => good.Replace("\"teacherExp\":7", spoilt, StringComparison.Ordinal),
            "a room as null" => good.Replace("{\"isOpen\":true,\"openDeskIndex\":1,\"teacherLevel\":1,\"teacherExp\":0}", spoilt, StringComparison.Ordinal),
            "classroomDatas as a string" => good[..good.IndexOf("\"classroomDatas\"", StringComparison.Ordinal)] + spoilt + "}",
            _ => good[..^1] + spoilt,
        };
        // Replace returns its input when it finds nothing, so without this check a change in the
        // format would leave the test running on an intact file.
        Assert.NotEqual(good, text);
        SaveClass expected = Played();
        // The money rows and the trailing bytes have no case here: the balance comes from the
        // store, which holds 640 like the record, and bytes after the record take nothing away
        // from it.
        switch (field)
        {
            case "classroomDatas[0].isOpen": expected.classroomDatas[0].isOpen = false; break;
            case "classroomDatas[0].openDeskIndex": expected.classroomDatas[0].openDeskIndex = 0; break;
            case "openMachineIndex": expected.openMachineIndex = 0; break;
            case "classroomDatas[0].teacherExp": expected.classroomDatas[0].teacherExp = 0; break;
            // A room that is null is replaced as a whole, so this one goes from open to closed;
            // the rooms before and after it keep their place in the list.
            case "classroomDatas[1]": expected.classroomDatas[1] = new ClassroomData(); break;
            case "classroomDatas": expected.classroomDatas = new SaveClass().classroomDatas; break;
        }

        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        // Equal to the money in Played, so the balance written back matches the expected record
        // even when the file's money was unreadable.
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir => File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), text));

        // Written back as it is used now; the file as it was stays beside it.
        Assert.Equal(SaveAndLoadManager.ToJson(expected), k.ReadSave());
        Assert.Equal(text, File.ReadAllText(k.SaveFile + ".broken-1"));
        Assert.Equal("saveFile.json.broken-1", k.School.Save.KeptAside);
        Assert.True(k.School.Save.PartlyRead);
        // The log must name the spot by its path, such as "classroomDatas[0].isOpen could not be
        // read".
        Assert.Contains(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(field + " could not be read", StringComparison.Ordinal));
        // The file alone would not show that the repaired record was also applied, so the rooms
        // themselves are compared.
        for (int i = 0; i < 4; i++) Assert.Equal(expected.classroomDatas[i].isOpen, k.Room(i).Classroom.isOpen);
        Assert.Equal(640, k.Money);

        // The next start reads it all and keeps no second copy.
        using SchoolKit again = k.Crash();
        // The first start wrote a repaired file, so the second finds nothing to set aside. A copy
        // at each start would fill the folder.
        Assert.Null(again.School.Save.KeptAside);
        Assert.False(File.Exists(k.SaveFile + ".broken-2"));
    }

    /// <summary>
    /// Changes the first match only: "b" to "c" in "a-b-b" gives "a-c-b". If the piece is missing,
    /// the index is -1 and the slice throws, so a row that no longer fits the format fails at once.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>
    /// The rows pin the valid ranges: teacherLevel from 0 to 4, openDeskIndex from 0 to 8 for nine
    /// desks, openMachineIndex from 0 to 3 for four machines, and teacherExp from 0 up. Adding
    /// desks or machines moves the upper ends.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        // a change to a played school's file, the value read, the value written back
        { "\"teacherLevel\":2", "\"teacherLevel\":99999", "\"teacherLevel\":4" },
        { "\"teacherLevel\":2", "\"teacherLevel\":-3", "\"teacherLevel\":0" },
        { "\"openDeskIndex\":3", "\"openDeskIndex\":-1", "\"openDeskIndex\":0" },
        { "\"openDeskIndex\":3", "\"openDeskIndex\":99", "\"openDeskIndex\":8" },
        { "\"openMachineIndex\":2", "\"openMachineIndex\":-1", "\"openMachineIndex\":0" },
        { "\"openMachineIndex\":2", "\"openMachineIndex\":99", "\"openMachineIndex\":3" },
        { "\"teacherExp\":7", "\"teacherExp\":-5", "\"teacherExp\":0" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_is_brought_to_the_nearest_valid_one_said_once_and_written_back(string field, string read, string written)
    {
        string good = SaveAndLoadManager.ToJson(Played());
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), ReplaceFirst(good, field, read)));

        // The whole text is compared, so bringing one value into range may not disturb its
        // neighbours.
        Assert.Equal(ReplaceFirst(good, field, written), k.ReadSave());
        Assert.Single(k.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Save file value", StringComparison.Ordinal));
        // The value could be read and was merely out of range, so no copy is set aside, unlike for
        // a field that is unreadable.
        Assert.Null(k.School.Save.KeptAside);
        using SchoolKit again = k.Crash();
        // The corrected value is already in the file, so the second start has nothing left to
        // report.
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Save file value", StringComparison.Ordinal));
    }

    [Fact]
    public void Classrooms_past_the_wing_are_ignored_said_once_and_not_written_back()
    {
        SaveClass record = Played();
        // Four rooms plus three make seven entries. The surplus ones are open and carry a
        // teacherLevel of 9, so a trace of them in the wing or in the file would be noticed.
        for (int i = 0; i < 3; i++) record.classroomDatas.Add(new ClassroomData { isOpen = true, teacherLevel = 9 });
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), SaveAndLoadManager.ToJson(record)));
        Assert.Single(k.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("3 classroom(s) beyond the wing's 4", StringComparison.Ordinal));
        // Only the surplus is dropped; the four real rooms are written back as they were.
        Assert.Equal(SaveAndLoadManager.ToJson(Played()), k.ReadSave());
        using SchoolKit again = k.Crash();
        Assert.DoesNotContain(again.Log.Entries, e => e.Message.Contains("beyond the wing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the case where the store's balance wins: with no balance stored, the
    /// file's 5000 is used instead of the start money. The tutorial key is set so that no bonus
    /// changes the sum.
    /// </summary>
    [Fact]
    public void Without_a_stored_balance_the_files_balance_stands_and_is_stored()
    {
        // A damaged store starts empty; the file kept the balance of the last school save.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        SaveClass record = Played();
        record.money = 5000;
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), SaveAndLoadManager.ToJson(record)));
        k.Step(5);
        Assert.Equal(5000, k.Money);
        // Committed is checked as well as the live balance, so the recovered money must have
        // reached the store's committed state and not just memory.
        Assert.Equal(5000, prefs.Committed[ScoreManager.MoneyKey]);
        Assert.Equal(5000, SaveAndLoadManager.FromJson(k.ReadSave())!.money);
    }

    /// <summary>
    /// The failure is made by a folder that sits at the temporary file's path. Reading still works,
    /// the write fails, and deleting the folder stands for the disk taking writes again.
    /// </summary>
    [Fact]
    public void A_save_the_disk_refuses_is_kept_said_and_written_within_five_seconds_once_the_disk_takes_it()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        string? blocker = null;
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
        {
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), SaveAndLoadManager.ToJson(Played()));
            // The temporary file cannot be made: the folder refuses every write of the file, as a full disk does.
            blocker = Path.Combine(dir, SaveAndLoadManager.DefaultFileName + ".tmp");
            Directory.CreateDirectory(blocker);
        });
        // Read although it cannot be written: the played school is there.
        Assert.True(k.Room(0).Classroom.isOpen);
        Assert.Equal(3, k.Room(0).Classroom.openDeskIndex);

        // A change the file does not hold yet, so there is something to lose if the refused save
        // were dropped.
        k.Room(2).Classroom.teacherExperience = 9;
        k.School.Save.SaveDataToJson();
        Assert.NotNull(k.School.Save.NotSavingReason);
        Assert.Single(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written", StringComparison.Ordinal));
        // Six seconds cover at least one retry at the five-second pace. The count of errors must
        // stay at one, so that a full disk does not flood the log.
        k.StepSeconds(6);
        Assert.Single(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be written", StringComparison.Ordinal));
        // The failed attempts left the old file whole.
        Assert.Equal(SaveAndLoadManager.ToJson(Played()), k.ReadSave());

        Directory.Delete(blocker!);
        // Changed again after the refused save and without a new save call. Finding 10 in the
        // file, not 9, shows that the retry writes the state of that moment and not the one first
        // refused.
        k.Room(2).Classroom.teacherExperience = 10;
        // Just over the five seconds within which the next attempt has to come.
        k.StepSeconds(5.1f);
        Assert.Null(k.School.Save.NotSavingReason);
        Assert.Equal(10, SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[2].teacherExp);
        Assert.Contains($"Save file {k.SaveFile} is being saved again.", k.Log.Messages);
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        // Both a damaged save file and an older kept copy are there before the school is built.
        // The copy's number goes up to the first free one, here 2, so earlier evidence is kept.
        using var k = new SchoolKit(beforeBuild: dir =>
        {
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), "{broken two");
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName + ".broken-1"), "{broken one");
        });
        Assert.Equal("{broken one", File.ReadAllText(k.SaveFile + ".broken-1"));
        Assert.Equal("{broken two", File.ReadAllText(k.SaveFile + ".broken-2"));
    }

    [Fact]
    public void Every_school_purchase_is_saved_at_once()
    {
        using var k = new SchoolKit();
        // Enough for the three purchases below, so none of them waits for money.
        k.Give(5000);
        // Machine 0 is open from the start, so buying machine 1 raises openMachineIndex from 0 to
        // 1.
        Assert.True(k.Buy(k.School.Machines[1].buyingZone!, () => k.School.Machines[1].IsOpen));
        Assert.Equal(1, SaveAndLoadManager.FromJson(k.ReadSave())!.openMachineIndex);
        Classroom room = k.Room(0).Classroom;
        Assert.True(k.Buy(room.buyingZone!, () => room.isOpen));
        Assert.True(SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[0].isOpen);
        // The desk comes last because desks are bought in an open room. The file is read after
        // each purchase, so a save that came only with a later one would be caught.
        Assert.True(k.Buy(room.desks[1].buyingZone!, () => room.openDeskIndex == 1));
        Assert.Equal(1, SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[0].openDeskIndex);

        // No quit: a crash now keeps all three.
        using SchoolKit after = k.Crash();
        Assert.True(after.School.Machines[1].IsOpen);
        Assert.True(after.Room(0).Classroom.isOpen);
        Assert.Equal(1, after.Room(0).Classroom.openDeskIndex);
    }

    /// <summary>
    /// Each name picks both the starting record and the zone to buy in the theory below. A new name
    /// would fall into the desk arm of Purchase while its room stayed closed, so both places need a
    /// case.
    /// </summary>
    public static TheoryData<string> SchoolPurchases => new() { "paper machine", "classroom", "desk" };

    /// <summary>
    /// The money leaves the store at once, but the file that should record the purchase cannot be
    /// written. The next start must then finish the purchase from what the store knows, or the
    /// player would have paid for nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SchoolPurchases))]
    public void A_purchase_the_file_cannot_take_stays_paid_in_the_store_and_is_bought_at_the_next_start(string what)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 1000);
        string? blocker = null;
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
        {
            SaveClass record = SchoolBalance.InitialSettings();
            // A desk can be bought only in an open room, so that row starts with room 0 open; the
            // other rows start from the plain initial settings.
            record.classroomDatas[0].isOpen = what == "desk";
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), SaveAndLoadManager.ToJson(record));
            // The file cannot be replaced, as on a full disk whose store still has room in its log.
            blocker = Path.Combine(dir, SaveAndLoadManager.DefaultFileName + ".tmp");
            Directory.CreateDirectory(blocker);
        });
        (BuyingZone Zone, Func<bool> Bought) Purchase(SchoolKit kit) => what switch
        {
            "paper machine" => (kit.School.Machines[1].buyingZone!, () => kit.School.Machines[1].IsOpen),
            "classroom" => (kit.Room(0).Classroom.buyingZone!, () => kit.Room(0).Classroom.isOpen),
            _ => (kit.Room(0).Classroom.desks[1].buyingZone!, () => kit.Room(0).Classroom.openDeskIndex == 1),
        };
        (BuyingZone zone, Func<bool> bought) = Purchase(k);
        // Read before the purchase, so the later balances are measured against the full price.
        // Purchase is called anew for each kit, as each has zones and rooms of its own.
        int price = zone.price;
        Assert.True(k.Buy(zone, bought));
        Assert.Equal(1000 - price, k.Money);
        Assert.NotNull(k.School.Save.NotSavingReason);

        // The session ends with the disk still refusing the file: the file has not the purchase, the store has it paid.
        using SchoolKit after = k.Restart();
        Assert.True(Purchase(after).Bought());
        // The purchase is completed without taking the price a second time.
        Assert.Equal(1000 - price, after.Money);
        Assert.NotNull(after.School.Save.NotSavingReason);

        // Once the file takes it, it is the file's.
        Directory.Delete(blocker!);
        // Long enough for the retry to write the file now that the folder is out of the way.
        after.StepSeconds(5.1f);
        Assert.Null(after.School.Save.NotSavingReason);
        // The remaining-price keys carried the payment while the file lacked the purchase. Once
        // the file has it they must be gone from the store, so that the purchase has a single
        // owner.
        Assert.DoesNotContain(prefs.Committed.Keys, key => key.StartsWith(Classroom.RemainingPriceKeyPrefix, StringComparison.Ordinal)
            || key.StartsWith(StudentDesk.RemainingPriceKeyPrefix, StringComparison.Ordinal) || key.StartsWith(PaperMachine.RemainingPriceKeyPrefix, StringComparison.Ordinal));
        using SchoolKit later = after.Crash();
        // With those keys gone, the purchase can come only from the file, which completes the
        // hand-over.
        Assert.True(Purchase(later).Bought());
        Assert.Equal(1000 - price, later.Money);
    }

    [Fact]
    public void The_file_is_replaced_whole_through_a_temporary_file()
    {
        using var k = new SchoolKit();
        // A crash mid-write leaves a temporary file behind; it is neither read nor left to spoil the next write.
        File.WriteAllText(k.SaveFile + ".tmp", "{half a fi");
        k.School.Save.SaveDataToJson();
        Assert.NotNull(SaveAndLoadManager.FromJson(k.ReadSave()));
        Assert.False(File.Exists(k.SaveFile + ".tmp"));
        // The folder holds the save file and nothing else: no temporary file, and no copy set
        // aside, since the leftover was never taken for a damaged save.
        Assert.Equal([SaveAndLoadManager.DefaultFileName], Directory.GetFiles(k.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_application_quit_saves()
    {
        using var k = new SchoolKit();
        // Changed without a save call, so the 9 can reach the file only through the quit.
        k.Room(2).Classroom.teacherExperience = 9;
        k.Scene.Quit();
        Assert.Equal(9, SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[2].teacherExp);
        Assert.Contains("Saving data to json", k.Log.Messages);
    }

    [Fact]
    public void Without_a_data_folder_the_school_still_opens_from_the_initial_settings()
    {
        using var k = new SchoolKit(withData: false);
        Assert.True(k.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        Assert.True(k.School.Machines[0].IsOpen);
        // With no folder to write to, a save must pass quietly and not log an error.
        k.School.Save.SaveDataToJson();
        Assert.DoesNotContain(k.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The reset reloads the scene, so this case drives a SceneDirector of its own and removes its
    /// folder in the finally block, even when an assertion fails.
    /// </summary>
    [Fact]
    public void The_reset_deletes_the_file_and_every_key_but_the_players_settings_and_the_first_run_path_runs_again()
    {
        var services = EngineServices.ForTests(out LogCapture log);
        string dir = Path.Combine(Path.GetTempPath(), "varnex-school-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            services.Data = new DataFolder(dir);
            var director = new SceneDirector(services, 7);
            director.Register(ShopScene.Name, ShopScene.Build);
            director.Start(ShopScene.Name);
            director.Tick(SchoolKit.Frame);
            services.Preferences.SetInt("Anything", 3);
            services.Preferences.SetInt("Settings.FrameCap", 144);
            services.Preferences.SetInt("Controls.Left", 74);
            // Starts with "Settings" but has no dot after it. It must be deleted, which shows that
            // the kept keys are matched with the dot included.
            services.Preferences.SetInt("SettingsLike", 1);
            // The first start logged the same first-run line that is looked for below; clearing
            // the log makes sure it comes from the reload.
            log.Clear();

            SchoolWing.Of(director.Current!)!.Save.DeleteSaveFileAndPreferencesThenReloadTheScene();
            Assert.Contains("Save file deleted", log.Messages);
            // Checked before the next tick, because the reloaded school writes a new file.
            Assert.False(File.Exists(Path.Combine(dir, SaveAndLoadManager.DefaultFileName)));
            Assert.False(services.Preferences.HasKey("Anything"));
            Assert.False(services.Preferences.HasKey("SettingsLike"));
            Assert.Equal(144, services.Preferences.GetInt("Settings.FrameCap"));
            Assert.Equal(74, services.Preferences.GetInt("Controls.Left"));
            // The reloaded school comes up during these ticks, and its first-run path can then be
            // checked in the log and on the disk.
            director.Tick(SchoolKit.Frame);
            director.Tick(SchoolKit.Frame);
            Assert.Contains("Save file not found and Initial Settings will be used", log.Messages);
            Assert.True(File.Exists(Path.Combine(dir, SaveAndLoadManager.DefaultFileName)));

            // Deleting a file that is not there says so.
            File.Delete(Path.Combine(dir, SaveAndLoadManager.DefaultFileName));
            // The wing is looked up again from the current scene, since the one used for the reset
            // belonged to the scene that was replaced.
            SchoolWing.Of(director.Current!)!.Save.DeleteSaveFile();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "File does not exist!");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
