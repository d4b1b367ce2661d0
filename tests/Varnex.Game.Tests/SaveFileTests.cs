using Varnex.Platform;

namespace Varnex.Game.Tests;

public class SaveFileTests
{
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
        using var k = new SchoolKit();
        string[] lines = [.. k.Log.Messages];
        int notFound = Array.IndexOf(lines, "Save file not found and Initial Settings will be used");
        int loading = Array.IndexOf(lines, "Loading data from json");
        Assert.True(notFound >= 0 && loading > notFound);
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        // Closed rooms offer themselves, the first machine prints, the second is for sale.
        Assert.True(k.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        Assert.True(k.School.Machines[0].IsOpen);
        Assert.True(k.School.Machines[1].buyingZone!.SceneObject.ActiveSelf);
        Assert.Contains("Classroom 0 is False", lines);
    }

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
        Assert.Equal([true, true, true, false, false, false, false, false, false], first.desks.Select(d => d.IsOpen));
        Assert.True(first.desks[3].buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(0.6f, again.Room(0).Multiplier.Value, 4);
        // Every desk of the second room open: nothing more is offered.
        Assert.All(again.Room(1).Classroom.desks, d => Assert.True(d.IsOpen));
        Assert.All(again.Room(1).Classroom.desks, d => Assert.False(d.buyingZone!.SceneObject.ActiveSelf));
        Assert.Equal([true, true, true, false], again.School.Machines.Select(m => m.IsOpen));
        Assert.True(again.School.Machines[3].buyingZone!.SceneObject.ActiveSelf);

        // Written back unchanged, except the balance, which is the preference store's.
        again.School.Save.SaveDataToJson();
        record.money = again.Money;
        Assert.Equal(SaveAndLoadManager.ToJson(record), again.ReadSave());
    }

    [Fact]
    public void The_balance_stands_as_the_preference_store_holds_it_not_as_the_file_says()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        prefs.SetInt(ScoreManager.MoneyKey, 640);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir =>
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), "{\"money\":5,\"openMachineIndex\":0,\"classroomDatas\":[]}"));
        k.Step(5);
        Assert.Equal(640, k.Money);
        // A first run keeps its start money too, although a new file says 0.
        var passed = new MemoryPreferenceStore();
        passed.SetInt(ScoreManager.TutorialKey, 1); // without the tutorial's bonus
        using var fresh = new SchoolKit(prefs: passed);
        fresh.Step(5);
        Assert.Equal(ScoreManager.StartMoney, fresh.Money);
    }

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

    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", NewRecord[..40] },
        { "garbage", "\u0001\u0002not json at all" },
        { "empty", "" },
        { "wrong types", "{\"money\":\"lots\",\"openMachineIndex\":0,\"classroomDatas\":[]}" },
        { "a number where a list goes", "{\"money\":0,\"openMachineIndex\":0,\"classroomDatas\":3}" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_and_the_initial_settings_are_used(string what, string text)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("ProductionZoneMechanicWater", 1);
        using var k = new SchoolKit(prefs: prefs, beforeBuild: dir => File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), text));
        string aside = k.SaveFile + ".broken-1";
        Assert.True(File.Exists(aside), what);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(k.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged", StringComparison.Ordinal));
        // The initial settings are applied and written; nothing else is touched.
        Assert.Equal(SaveAndLoadManager.ToJson(SchoolBalance.InitialSettings()), k.ReadSave());
        Assert.True(k.Room(0).Classroom.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(1, k.Prefs.GetInt("ProductionZoneMechanicWater"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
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
        k.Give(5000);
        Assert.True(k.Buy(k.School.Machines[1].buyingZone!, () => k.School.Machines[1].IsOpen));
        Assert.Equal(1, SaveAndLoadManager.FromJson(k.ReadSave())!.openMachineIndex);
        Classroom room = k.Room(0).Classroom;
        Assert.True(k.Buy(room.buyingZone!, () => room.isOpen));
        Assert.True(SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[0].isOpen);
        Assert.True(k.Buy(room.desks[1].buyingZone!, () => room.openDeskIndex == 1));
        Assert.Equal(1, SaveAndLoadManager.FromJson(k.ReadSave())!.classroomDatas[0].openDeskIndex);

        // No quit: a crash now keeps all three.
        using SchoolKit after = k.Crash();
        Assert.True(after.School.Machines[1].IsOpen);
        Assert.True(after.Room(0).Classroom.isOpen);
        Assert.Equal(1, after.Room(0).Classroom.openDeskIndex);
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
        Assert.Equal([SaveAndLoadManager.DefaultFileName], Directory.GetFiles(k.DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_application_quit_saves()
    {
        using var k = new SchoolKit();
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
        k.School.Save.SaveDataToJson();
        Assert.DoesNotContain(k.Log.Entries, e => e.Level == LogLevel.Error);
    }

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
            services.Preferences.SetInt("SettingsLike", 1);
            log.Clear();

            SchoolWing.Of(director.Current!)!.Save.DeleteSaveFileAndPreferencesThenReloadTheScene();
            Assert.Contains("Save file deleted", log.Messages);
            Assert.False(File.Exists(Path.Combine(dir, SaveAndLoadManager.DefaultFileName)));
            Assert.False(services.Preferences.HasKey("Anything"));
            Assert.False(services.Preferences.HasKey("SettingsLike"));
            Assert.Equal(144, services.Preferences.GetInt("Settings.FrameCap"));
            Assert.Equal(74, services.Preferences.GetInt("Controls.Left"));
            director.Tick(SchoolKit.Frame);
            director.Tick(SchoolKit.Frame);
            Assert.Contains("Save file not found and Initial Settings will be used", log.Messages);
            Assert.True(File.Exists(Path.Combine(dir, SaveAndLoadManager.DefaultFileName)));

            // Deleting a file that is not there says so.
            File.Delete(Path.Combine(dir, SaveAndLoadManager.DefaultFileName));
            SchoolWing.Of(director.Current!)!.Save.DeleteSaveFile();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "File does not exist!");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
