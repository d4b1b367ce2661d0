using System.Buffers;
using System.Text.Json;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Keeps the school wing's progress in "saveFile.json" in the data folder: written from the initial settings on
/// the first run, read and applied at start, written after every school purchase and when the application quits.
/// The file follows the preference store's rules: it is read whenever it can be read, a write the disk refuses is
/// kept and tried again every <see cref="RetrySeconds"/> of engine time, and <see cref="NotSavingReason"/> says why
/// meanwhile. A field that cannot be read takes its new-record value, the rest is kept, and a copy of the file as
/// it was is kept aside.
/// </summary>
public sealed class SaveAndLoadManager : Component
{
    public const string DefaultFileName = "saveFile.json";
    public const string BrokenSuffix = "broken";

    /// <summary>Engine seconds between attempts to write a save the disk refused.</summary>
    public const double RetrySeconds = 5;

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
    private bool _createdNow;
    private bool _moneyFromFile;
    private bool _unsaved;
    private bool _frozen;
    private bool _writeBack;
    private double _nextRetry;
    private readonly List<string> _taken = [];
    // What a save writes, kept from save to save: the record's bytes and where they go.
    [NonSerialized]
    private ArrayBufferWriter<byte>? _recordBytes;
    [NonSerialized]
    private Utf8JsonWriter? _recordWriter;
    [NonSerialized]
    private string? _targetName;
    [NonSerialized]
    private string? _target;
    [NonSerialized]
    private string? _temp;

    public static SaveAndLoadManager? Instance => Scene.CurrentInstance<SaveAndLoadManager>();

    /// <summary>The save signal's listener: one delegate for the life of the manager.</summary>
    public Action SaveAction => _save ??= SaveDataToJson;

    /// <summary>Why the school's progress is not reaching the disk at the moment ("the disk is full"), or null while it is.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Where the file as it was is kept when it could not all be read ("saveFile.json.broken-1"), or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>True when some fields could be read and others not; false when none could (the file was no record at all).</summary>
    public bool PartlyRead { get; private set; }

    /// <summary>True when the last record written is in the file; false while the disk refuses it or the file is left as it is.</summary>
    public bool Saved { get; private set; }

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
        if (IsMissing(announce: true))
        {
            Scene.Log.Info("Save file not found and Initial Settings will be used");
            _createdNow = true;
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

    protected override void OnFrame()
    {
        if (!_unsaved || _frozen || _resetting || Scene.Time.UnscaledTimeExact < _nextRetry) return;
        // The file gets what the school holds now, not the record that was refused.
        GetDataFromControllers();
        Write(saveClass);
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
        if (IsMissing(announce: false))
        {
            // The school still opens from the record in memory; without it no purchase would ever be offered.
            Scene.Log.Error("File does not exist!");
            SetLoadedData();
            return;
        }
        saveClass = Read(data) ?? _initialSettings.Copy();
        SetLoadedData();
        // What was brought into range or left out is written as it is now used, so it is said once, not at every start.
        if (!_writeBack) return;
        _writeBack = false;
        GetDataFromControllers();
        Write(saveClass);
    }

    /// <summary>
    /// Purchases the store holds as paid whole (their amount due kept at 0) that the file does not hold, because the
    /// file could not be written when they were made: taken as bought, before anything is opened from the record,
    /// and written back. Each one found lets the next be found (a desk after its room, a machine after a machine).
    /// </summary>
    private void TakePaidPurchases(SaveClass record)
    {
        int taken = 0;
        PhotocopierController? machines = photocopierController ??= PhotocopierController.Instance;
        if (machines is not null)
        {
            while (record.openMachineIndex >= 0 && record.openMachineIndex + 1 < machines.paperMachines.Count
                && PaidWhole(PaperMachine.RemainingPriceKeyPrefix + (record.openMachineIndex + 1)))
            {
                record.openMachineIndex++;
                taken++;
            }
        }
        ClassroomsController? rooms = classroomController ??= ClassroomsController.Instance;
        if (rooms is not null)
        {
            for (int i = 0; i < rooms.classrooms.Count && i < record.classroomDatas.Count; i++)
            {
                ClassroomData data = record.classroomDatas[i];
                if (rooms.classrooms[i].classroom is not { } room) continue;
                if (!data.isOpen && PaidWhole(Classroom.RemainingPriceKeyPrefix + room.id))
                {
                    data.isOpen = true;
                    data.openDeskIndex = 0;
                    taken++;
                }
                if (!data.isOpen) continue;
                while (data.openDeskIndex >= 0 && data.openDeskIndex + 1 < room.desks.Count
                    && PaidWhole(StudentDesk.RemainingPriceKeyPrefix + room.id + " " + (data.openDeskIndex + 1)))
                {
                    data.openDeskIndex++;
                    taken++;
                }
            }
        }
        if (taken == 0) return;
        Scene.Log.Info($"The preference store holds {taken} school purchase(s) paid that {saveFileName} did not take; they are taken as bought.");
        _writeBack = true;
    }

    /// <summary>True when the store holds the purchase under <paramref name="key"/> as paid whole; it is noted to be forgotten once written.</summary>
    private bool PaidWhole(string key)
    {
        IPreferenceStore store = Scene.Preferences;
        if (!store.HasKey(key) || store.GetInt(key, -1) != 0) return false;
        _taken.Add(key);
        return true;
    }

    /// <summary>Once the file holds the purchases taken from the store, their amounts due are of no more use.</summary>
    private void ForgetTakenPurchases()
    {
        if (_taken.Count == 0) return;
        using (Scene.Preferences.BeginEvent())
        {
            foreach (string key in _taken) Scene.Preferences.DeleteKey(key);
        }
        _taken.Clear();
    }

    public void SetLoadedData()
    {
        Normalize(saveClass);
        TakePaidPurchases(saveClass);
        // The preference store's balance is kept after every change; the file's is only as new as the last save.
        // It stands only where the store held no balance (a fresh or damaged store) and the file had one of its own.
        if (money is not null && _moneyFromFile && ScoreManager.Instance is { FirstLaunch: true } score)
        {
            int balance = InRange("money", saveClass.money, 0, int.MaxValue);
            if (balance != money.Value)
            {
                Scene.Log.Info($"The preference store holds no balance; the save file's {balance} is used.");
                money.Value = balance;
                score.Save();
            }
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
            record.teacherLevel = InRange("teacherLevel", data.teacherLevel, 0, Classroom.LastTeacherLevel);
            record.teacherExp = InRange("teacherExp", data.teacherExp, 0, int.MaxValue);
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

    // The same text as ToJson, as UTF-8 in a buffer kept from save to save.
    private ReadOnlySpan<byte> RecordBytes(SaveClass record)
    {
        ArrayBufferWriter<byte> bytes = _recordBytes ??= new ArrayBufferWriter<byte>(1024);
        bytes.ResetWrittenCount();
        if (_recordWriter is null) _recordWriter = new Utf8JsonWriter(bytes);
        else _recordWriter.Reset(bytes);
        JsonSerializer.Serialize(_recordWriter, record, SaveJson.Default.SaveClass);
        _recordWriter.Flush();
        return bytes.WrittenSpan;
    }

    /// <summary>Parses a file's text whole; null when it is not a save record.</summary>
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

    /// <summary>
    /// No file and no folder at the path. A link to nothing counts as no file: there is nothing saved behind it,
    /// and the first write puts a file in its place.
    /// </summary>
    private bool IsMissing(bool announce)
    {
        if (Directory.Exists(saveFilePath)) return false;
        var info = new FileInfo(saveFilePath);
        if (info.LinkTarget is not { } target) return !info.Exists;
        bool dangling;
        try
        {
            dangling = info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true };
        }
        catch (IOException)
        {
            dangling = true; // a loop of links
        }
        if (dangling && announce) Scene.Log.Warning($"Save file {saveFilePath} is a link to {target}, which does not exist; a file takes its place.");
        return dangling;
    }

    /// <summary>The wing's classroom count, which bounds what is read of the file.</summary>
    private int Rooms => (classroomController ??= ClassroomsController.Instance)?.classrooms.Count ?? SaveClass.NewRecordClassrooms;

    private SaveClass? Read(DataFolder data)
    {
        string? damage = null;
        byte[] bytes = [];
        try
        {
            if (Directory.Exists(saveFilePath)) damage = "a folder stands where the file should be";
            else if (new FileInfo(saveFilePath).Length > SaveFileReader.MaxBytes) damage = $"it is larger than {SaveFileReader.MaxBytes / (1024 * 1024)} MB";
            else bytes = File.ReadAllBytes(saveFilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Never read, so never overwritten: a session that started without the school must not write over it.
            _frozen = true;
            NotSavingReason = $"{saveFileName} cannot be read";
            Scene.Log.Error($"Save file {saveFilePath} could not be read ({ex.Message.TrimEnd('.')}); the initial settings are used and the file is left as it is.");
            return null;
        }

        var unreadable = new List<string>();
        int ignored = 0;
        bool hasMoney = false;
        SaveClass? record = damage is null ? SaveFileReader.Read(bytes, Rooms, unreadable, out ignored, out hasMoney, out damage) : null;
        if (record is null)
        {
            // Kept aside, not overwritten: whoever looks into it later still has it.
            try
            {
                KeptAside = data.MoveAside(saveFileName, BrokenSuffix);
                Scene.Log.Error($"Save file {saveFilePath} is damaged ({damage}); it was moved to {KeptAside} and the initial settings are used.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _frozen = true;
                NotSavingReason = $"{saveFileName} is damaged and cannot be moved aside";
                Scene.Log.Error($"Save file {saveFilePath} is damaged ({damage}) and could not be moved aside ({ex.Message}); the initial settings are used.");
                return _initialSettings.Copy();
            }
            SaveClass initial = _initialSettings.Copy();
            Write(initial);
            return initial;
        }

        // A file this session wrote from the initial settings has no balance of the player's.
        _moneyFromFile = hasMoney && !_createdNow;
        _writeBack = ignored > 0 || unreadable.Count > 0;
        if (ignored > 0)
            Scene.Log.Warning($"Save file {saveFilePath} holds {ignored} classroom(s) beyond the wing's {Rooms}; they are ignored and not written back.");
        if (unreadable.Count == 0) return record;
        PartlyRead = true;
        string fields = string.Join(", ", unreadable.Take(8)) + (unreadable.Count > 8 ? $" and {unreadable.Count - 8} more" : "");
        try
        {
            KeptAside = CopyAside(data);
            Scene.Log.Error($"Save file {saveFilePath}: {fields} could not be read and take new-record values; the rest is kept as read, and the file as it was is kept as {KeptAside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a copy, the file stays as it is until one can be made: the session's saves would overwrite it.
            _frozen = true;
            NotSavingReason = $"{saveFileName} could not all be read, and no copy of it can be kept";
            Scene.Log.Error($"Save file {saveFilePath}: {fields} could not be read and take new-record values; no copy can be kept ({ex.Message}), so the file is left as it is.");
        }
        return record;
    }

    /// <summary>A copy of the file under the first free "saveFile.json.broken-N"; the original stays to be written over.</summary>
    private string CopyAside(DataFolder data)
    {
        for (int i = 1; ; i++)
        {
            string aside = saveFileName + "." + BrokenSuffix + "-" + i;
            if (File.Exists(data.PathOf(aside)) || Directory.Exists(data.PathOf(aside))) continue;
            File.Copy(saveFilePath, data.PathOf(aside));
            return aside;
        }
    }

    private void Write(SaveClass record)
    {
        DataFolder? data = Scene.Data;
        Saved = false;
        if (data is null || _frozen) return;
        try
        {
            // The rename would replace a file the player made read-only: it is refused as a store's would be.
            if (!IsMissing(announce: false) && File.Exists(saveFilePath)) File.OpenHandle(saveFilePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            if (!ReferenceEquals(_targetName, saveFileName) || _target is null)
            {
                _targetName = saveFileName;
                _target = data.PathOf(saveFileName);
                _temp = _target + ".tmp";
            }
            data.WriteFile(_target, _temp!, RecordBytes(record), durable: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _nextRetry = Scene.Time.UnscaledTimeExact + RetrySeconds;
            string reason = DataFolder.WriteProblem(ex, saveFileName);
            if (!_unsaved || reason != NotSavingReason)
                Scene.Log.Error($"Save file {saveFilePath} could not be written: {ex.Message}; the school's progress is kept in memory and saving is retried every {RetrySeconds:0} s.");
            _unsaved = true;
            NotSavingReason = reason;
            return;
        }
        if (_unsaved) Scene.Log.Info($"Save file {saveFilePath} is being saved again.");
        _unsaved = false;
        NotSavingReason = null;
        Saved = true;
        ForgetTakenPurchases();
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
        if (clamped == value) return value;
        Scene.Log.Warning($"Save file value {what} {value} is out of range; {clamped} is used.");
        _writeBack = true;
        return clamped;
    }

    private SceneDirector Director() =>
        Scene.Director ?? throw new InvalidOperationException("The scene was not loaded by a scene director.");
}
