using System.Text.Json;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Keeps the school wing's progress in "saveFile.json" in the data folder: written from the initial settings on
/// the first run, read and applied at start, written after every school purchase and when the application quits.
/// </summary>
public sealed class SaveAndLoadManager : Component
{
    public const string DefaultFileName = "saveFile.json";
    public const string BrokenSuffix = "broken";

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true, WriteIndented = false };

    public string saveFileName = DefaultFileName;
    public string saveFilePath = string.Empty;
    public SaveClass saveClass = new();
    public ClassroomsController? classroomController;
    public PhotocopierController? photocopierController;
    public SharedInt? money;

    private SaveClass _initialSettings = new();
    private bool _resetting;
    private Action? _save;

    public static SaveAndLoadManager? Instance => Scene.CurrentInstance<SaveAndLoadManager>();

    /// <summary>The save signal's listener: one delegate for the life of the manager.</summary>
    public Action SaveAction => _save ??= SaveDataToJson;

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
        _initialSettings = saveClass.Copy();
        DataFolder? data = Scene.Data;
        if (data is null)
        {
            saveFilePath = saveFileName;
            Scene.Log.Warning("No data folder: the school's progress is kept for this session only.");
            return;
        }
        saveFilePath = data.PathOf(saveFileName);
        if (!data.Exists(saveFileName))
        {
            Scene.Log.Info("Save file not found and Initial Settings will be used");
            Write(saveClass);
        }
    }

    protected override void OnStart()
    {
        if (Scene.Instance<SaveAndLoadManager>() != this) return;
        classroomController = ClassroomsController.Instance;
        photocopierController = PhotocopierController.Instance;
        LoadJsonData();
    }

    protected override void OnApplicationQuit()
    {
        if (Scene.Instance<SaveAndLoadManager>() == this) SaveDataToJson();
    }

    public void LoadJsonData()
    {
        Scene.Log.Info("Loading data from json");
        DataFolder? data = Scene.Data;
        if (data is null)
        {
            SetLoadedData();
            return;
        }
        if (!data.Exists(saveFileName))
        {
            // The school still opens from the record in memory; without it no purchase would ever be offered.
            Scene.Log.Error("File does not exist!");
            SetLoadedData();
            return;
        }
        saveClass = Read(data) ?? _initialSettings.Copy();
        SetLoadedData();
    }

    public void SetLoadedData()
    {
        Normalize(saveClass);
        // The preference store's balance is kept after every change; the file's is only as new as the last save.
        if (money is not null && !Scene.Preferences.HasKey(ScoreManager.MoneyKey))
        {
            money.Value = Math.Max(0, saveClass.money);
            MoneyText.Instance?.SetValue(money.Value);
        }

        PhotocopierController? machines = photocopierController ??= PhotocopierController.Instance;
        if (machines is not null)
        {
            machines.openMachineIndex = InRange("openMachineIndex", saveClass.openMachineIndex, 0, machines.paperMachines.Count - 1);
            machines.OpenMachine(machines.openMachineIndex);
        }

        ClassroomsController? rooms = classroomController ??= ClassroomsController.Instance;
        if (rooms is null) return;
        for (int i = 0; i < rooms.classrooms.Count; i++)
        {
            ClassroomCondition record = rooms.classrooms[i];
            // A record with fewer classrooms than the scene has keeps new-record values for the rest.
            ClassroomData data = i < saveClass.classroomDatas.Count ? saveClass.classroomDatas[i] : new ClassroomData();
            record.index = i;
            record.isOpen = data.isOpen;
            int desks = record.classroom?.desks.Count ?? 1;
            if (record.classroom is not null) record.OpenDeskIndex = InRange("openDeskIndex", data.openDeskIndex, 0, desks - 1);
            record.teacherLevel = Math.Max(0, data.teacherLevel);
            record.teacherExp = data.teacherExp;
        }
        rooms.OpenClassroomsOrBuyingZone();
    }

    public void SaveDataToJson()
    {
        if (_resetting) return;
        Scene.Log.Info("Saving data to json");
        GetDataFromControllers();
        Write(saveClass);
    }

    public void GetDataFromControllers()
    {
        if (money is not null) saveClass.money = money.Value;
        PhotocopierController? machines = photocopierController ?? PhotocopierController.Instance;
        if (machines is not null) saveClass.openMachineIndex = machines.openMachineIndex;
        ClassroomsController? rooms = classroomController ?? ClassroomsController.Instance;
        if (rooms is null) return;
        rooms.GetDatas();
        for (int i = 0; i < rooms.classrooms.Count; i++)
        {
            while (saveClass.classroomDatas.Count <= i) saveClass.classroomDatas.Add(new ClassroomData());
            ClassroomCondition record = rooms.classrooms[i];
            ClassroomData data = saveClass.classroomDatas[i];
            data.isOpen = record.isOpen;
            data.openDeskIndex = record.classroom is not null ? record.OpenDeskIndex : data.openDeskIndex;
            data.teacherLevel = record.teacherLevel;
            data.teacherExp = record.teacherExp;
        }
    }

    public void SaveDataToJsonAndLoadScene(string sceneName)
    {
        SaveDataToJson();
        LoadJsonData();
        Director().LoadScene(sceneName);
    }

    public void DeleteSaveFile()
    {
        DataFolder? data = Scene.Data;
        saveFilePath = data?.PathOf(saveFileName) ?? saveFileName;
        if (data is null || !data.Exists(saveFileName))
        {
            Scene.Log.Error("File does not exist!");
            return;
        }
        try
        {
            data.Delete(saveFileName);
            Scene.Log.Info("Save file deleted");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.Log.Error($"Save file {saveFilePath} could not be deleted: {ex.Message}");
        }
    }

    public void DeleteSaveFileAndPreferencesThenReloadTheScene()
    {
        DeleteSaveFile();
        // The player's settings and controls are not progress: they stay.
        Scene.Preferences.DeleteAllBut(ProgressReset.KeptPrefixes);
        // Nothing of this scene may write the old progress back before the new one is built.
        _resetting = true;
        Director().LoadScene(Scene.Name);
    }

    /// <summary>The record as the file is written: one object, keys in field order, no whitespace.</summary>
    public static string ToJson(SaveClass record) => JsonSerializer.Serialize(record, _json);

    /// <summary>Parses a file's text; null when it is not a save record.</summary>
    public static SaveClass? FromJson(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<SaveClass>(text, _json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private SaveClass? Read(DataFolder data)
    {
        string text;
        try
        {
            text = data.ReadText(saveFileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.Log.Error($"Save file {saveFilePath} could not be read ({ex.Message}); the initial settings are used.");
            return null;
        }
        SaveClass? record = FromJson(text);
        if (record is not null) return record;

        // Kept aside, not overwritten: whoever looks into it later still has it.
        try
        {
            string aside = data.MoveAside(saveFileName, BrokenSuffix);
            Scene.Log.Error($"Save file {saveFilePath} is damaged; it was moved to {aside} and the initial settings are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.Log.Error($"Save file {saveFilePath} is damaged and could not be moved aside ({ex.Message}); the initial settings are used.");
            return _initialSettings.Copy();
        }
        SaveClass initial = _initialSettings.Copy();
        Write(initial);
        return initial;
    }

    private void Write(SaveClass record)
    {
        DataFolder? data = Scene.Data;
        if (data is null) return;
        try
        {
            data.WriteText(saveFileName, ToJson(record));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Scene.Log.Error($"Save file {saveFilePath} could not be written: {ex.Message}");
        }
    }

    private static void Normalize(SaveClass record)
    {
        record.classroomDatas ??= [];
        for (int i = 0; i < record.classroomDatas.Count; i++) record.classroomDatas[i] ??= new ClassroomData();
    }

    private int InRange(string what, int value, int min, int max)
    {
        if (max < min) return min;
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value) Scene.Log.Warning($"Save file value {what} {value} is out of range; {clamped} is used.");
        return clamped;
    }

    private SceneDirector Director() =>
        Scene.Director ?? throw new InvalidOperationException("The scene was not loaded by a scene director.");
}
