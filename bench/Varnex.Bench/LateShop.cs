using System.Globalization;
using System.Text.Json;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The shop a late player has, the same every run, on the real stores in a data folder: the preference store and
/// save file are written as that player's are (every floor, group, zone and second loader bought, the four bots, the
/// upgrade stations at mid levels, every classroom and paper machine open), then the shop is loaded from them the way
/// the desktop loads it and played by the endless scripted player for a warm-up, which leaves the coin piles as play
/// leaves them. Papers are not stored, so a stand-in for the player's paper runs keeps every open teacher desk
/// supplied and its teacher working.
/// </summary>
internal sealed class LateShop : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int Seed = 7;

    /// <summary>The balance the late player has when the store is written.</summary>
    public const int StartMoney = 20_000;

    /// <summary>Game seconds the endless player plays before the shop counts as late.</summary>
    public const float DefaultWarmupSeconds = 10f * 60f;

    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true, WriteIndented = false };

    private bool _disposed;

    private LateShop(string dataDir, EngineServices services, SceneDirector director, ShopTally tally)
    {
        DataDir = dataDir;
        Services = services;
        Director = director;
        Tally = tally;
    }

    public string DataDir { get; }

    public EngineServices Services { get; }

    public SceneDirector Director { get; }

    public ShopTally Tally { get; }

    public Scene Scene => Director.Current ?? throw new InvalidOperationException("The late shop has no scene.");

    public Shop Shop => ShopScene.Of(Scene) ?? throw new InvalidOperationException("The late shop's scene keeps no handles.");

    public ScriptedPlayer? Player { get; private set; }

    /// <summary>
    /// Writes the late store into <paramref name="dataDir"/> (which must hold no store or save file yet), loads the
    /// shop from it with the desktop's services and plays the warm-up. <paramref name="seed"/> seeds the shop's random
    /// numbers (the store written is the same whatever the seed).
    /// </summary>
    public static LateShop Create(string dataDir, float warmupSeconds = DefaultWarmupSeconds, int seed = Seed)
    {
        WriteStore(dataDir);
        // Info lines go to the log file as on the desktop; the console shows only what went wrong.
        var console = new ConsoleLogSink { MinimumLevel = LogLevel.Warning };
        SceneDirector? director = null;
        // The desktop's stamp: the wall-clock time, then the game time of the scene.
        bool Stamp(Span<char> into, out int written) =>
            FileLogSink.TryWriteStamp(into, out written, DateTime.Now, director?.Current?.Time.Time ?? 0f);
        EngineServices services = EngineServices.CreateForDesktop(dataDir, console, Stamp, wallClock: () => DateTimeOffset.Now);
        // As the desktop runs without a sound device.
        services.Haptics = new SilentHaptics();
        // As the headless runner, nothing draws: the presentation step is left out.
        director = new SceneDirector(services, seed) { NobodyDraws = Environment.GetEnvironmentVariable("VARNEX_BENCH_DRAWN") != "1" };
        StartupScenes.Register(director, ShopScene.Build);
        var late = new LateShop(dataDir, services, director, new ShopTally());
        director.SceneLoaded += late.Install;
        director.Start(ShopScene.Name);
        late.Play(warmupSeconds);
        return late;
    }

    /// <summary>Ticks the shop as the headless runner does, for <paramref name="seconds"/> of game time.</summary>
    public void Play(float seconds)
    {
        long ticks = (long)Math.Ceiling(seconds / Frame);
        for (long i = 0; i < ticks; i++) Director.Tick(Frame);
    }

    /// <summary>The application quits the usual way: quit callbacks (the save file), then the stores close.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Director.Quit();
        Director.Current?.Unload();
        Services.Dispose();
    }

    private void Install(Scene scene)
    {
        if (ShopScene.Of(scene) is not { } shop) return;
        Player = ShopAutoplay.CreateEndless(shop, Tally);
        scene.Input.Source = Player;
        scene.CreateObject("Paper Runs").AddComponent<PaperRuns>();
    }

    /// <summary>
    /// The late player's preference keys and save file, written into <paramref name="dataDir"/>. Which keys there are
    /// comes from the shop itself, built once on a memory store: each buyable names its own keys.
    /// </summary>
    public static void WriteStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string prefsPath = Path.Combine(dataDir, EngineServices.PreferencesFile);
        string savePath = Path.Combine(dataDir, SaveAndLoadManager.DefaultFileName);
        // Never over a player's progress.
        if (File.Exists(prefsPath) || File.Exists(savePath))
            throw new IOException($"{dataDir} already holds a store or a save file; the late shop is written only into a folder without one.");

        var scratch = new Scene(ShopScene.Name, new EngineServices { Haptics = new SilentHaptics() }, Seed);
        ShopScene.Build(scratch);
        (List<(string Key, int Value)> keys, SaveClass save) = LateRecords(scratch);
        scratch.Unload();

        var log = new Log();
        log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using (var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(prefsPath, log))
        {
            using (store.BeginEvent(durable: true))
            {
                foreach ((string key, int value) in keys) store.SetInt(key, value);
            }
        }
        File.WriteAllText(savePath, JsonSerializer.Serialize(save, _json));
    }

    private static (List<(string Key, int Value)> Keys, SaveClass Save) LateRecords(Scene scene)
    {
        var keys = new List<(string, int)>
        {
            (ScoreManager.MoneyKey, StartMoney),
            (ScoreManager.TutorialKey, 1),
            (TutorialManager.StepKey, TutorialManager.PassedIndex),
        };
        foreach (ProductionZoneMechanic zone in scene.FindComponents<ProductionZoneMechanic>(includeInactive: true))
        {
            string good = zone.stackType.ToString();
            keys.Add((ProductionZoneMechanic.KeyPrefix + good, 1));
            keys.Add((ProductionZoneMechanic.RemainingPriceKeyPrefix + good, 0));
            // Half the display stocked.
            keys.Add((ProductionZoneMechanic.KeyPrefix + good + ProductionZoneMechanic.CountKeySuffix, zone.stackTarget.Length / 2));
        }
        foreach (LoadersParent line in scene.FindComponents<LoadersParent>(includeInactive: true))
        {
            string key = LoadersParent.KeyPrefix + line.machineIndex.ToString(CultureInfo.InvariantCulture);
            keys.Add((key, Math.Max(0, Array.FindLastIndex(line.loaders, l => l is not null))));
            for (int i = 0; i < line.remainingPrices.Length; i++)
                keys.Add((key + LoadersParent.PriceKeyPart + i.ToString(CultureInfo.InvariantCulture), 0));
        }
        int lastArea = 0;
        foreach (MachineOpener area in scene.FindComponents<MachineOpener>(includeInactive: true))
        {
            keys.Add((MachineOpener.KeyOf(area.machineIndex), 1));
            keys.Add((MachineOpener.KeyOf(area.machineIndex) + MachineOpener.PriceSuffix, 0));
            lastArea = Math.Max(lastArea, area.machineIndex);
        }
        keys.Add((MachineOpener.MaxLevelKey, lastArea));
        foreach (BotPurhcase bot in scene.FindComponents<BotPurhcase>(includeInactive: true))
        {
            keys.Add((bot.SaveKey, 1));
            keys.Add((bot.RemainingKey, 0));
        }
        foreach (RoofOpener floor in scene.FindComponents<RoofOpener>(includeInactive: true))
        {
            string key = RoofOpener.KeyPrefix + floor.floor.ToString(CultureInfo.InvariantCulture);
            keys.Add((key, 1));
            keys.Add((key + RoofOpener.RemainingSuffix, 0));
        }
        foreach (UpgradeStation station in scene.FindComponents<UpgradeStation>(includeInactive: true))
        {
            keys.Add((station.LevelKey, station.LastLevel / 2));
            keys.Add((station.RemainingKey, 0));
        }

        var save = new SaveClass { money = StartMoney, classroomDatas = [] };
        if (scene.FindComponent<PhotocopierController>(includeInactive: true) is { } machines)
            save.openMachineIndex = Math.Max(0, machines.paperMachines.Count - 1);
        if (scene.FindComponent<ClassroomsController>(includeInactive: true) is { } rooms)
        {
            for (int i = 0; i < rooms.classrooms.Count; i++)
            {
                int desks = rooms.classrooms[i].classroom?.desks.Count ?? 1;
                save.classroomDatas.Add(new ClassroomData { isOpen = true, openDeskIndex = desks / 2, teacherLevel = 1 + (i % 4), teacherExp = 0 });
            }
        }
        return (keys, save);
    }

    /// <summary>
    /// Stands in for the player's paper runs: every few seconds each open classroom's teacher desk is topped up from
    /// the pool's papers, so its teacher keeps working and its money zone keeps filling.
    /// </summary>
    private sealed class PaperRuns : Component
    {
        private const float Every = 5f;
        private const int Keep = 8;

        private readonly List<TeacherDeskController> _desks = [];
        private SceneObject? _paper;
        private float _due;

        protected internal override void OnStart()
        {
            _desks.AddRange(Scene.FindComponents<TeacherDeskController>(includeInactive: true));
            if (ObjectsPool.Instance is { } pool)
            {
                foreach (PoolItem item in pool.poolItems)
                {
                    if (item.sceneObject is { Name: "Paper" } template) _paper = template;
                }
            }
        }

        protected internal override void OnFrame()
        {
            _due -= Scene.Time.DeltaTime;
            if (_due > 0f || _paper is null || ObjectsPool.Instance is not { } pool) return;
            _due = Every;
            foreach (TeacherDeskController desk in _desks)
            {
                if (desk.Classroom is not { isOpen: true }) continue;
                while (desk.deskPaperList.Count < Keep)
                {
                    SceneObject paper = pool.GetFromPool(_paper);
                    paper.SetActive(true);
                    desk.PaperToSort(paper.GetComponent<Coin>()!);
                }
                desk.StartSending();
            }
        }
    }
}
