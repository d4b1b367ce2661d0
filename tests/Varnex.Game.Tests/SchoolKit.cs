using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop with its school wing, headless, on an in-memory preference store and a data folder of its
/// own (a fresh temporary folder unless one is handed over, as a restart does).
/// </summary>
internal sealed class SchoolKit : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool _ownsFolder;

    public SchoolKit(string? dataDir = null, IPreferenceStore? prefs = null, Action<string>? beforeBuild = null, bool withData = true)
    {
        Services = EngineServices.ForTests(out LogCapture log);
        Log = log;
        if (prefs is not null) Services.Preferences = prefs;
        // The school is played past the tutorial, during which only the step's own pad takes money.
        if (!Services.Preferences.HasKey(TutorialManager.TutorialKey)) Services.Preferences.SetInt(TutorialManager.TutorialKey, 1);
        if (withData)
        {
            _ownsFolder = dataDir is null;
            DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "varnex-school-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataDir);
            Services.Data = new DataFolder(DataDir);
            beforeBuild?.Invoke(DataDir);
        }
        Scene = new Scene(ShopScene.Name, Services, 7);
        ShopScene.Build(Scene);
        Shop = ShopScene.Of(Scene)!;
        School = SchoolWing.Of(Scene)!;
        Step();
    }

    public EngineServices Services { get; }

    public LogCapture Log { get; }

    public string DataDir { get; } = string.Empty;

    public Scene Scene { get; }

    public Shop Shop { get; }

    public SchoolWingParts School { get; }

    public IPreferenceStore Prefs => Services.Preferences;

    public string SaveFile => Path.Combine(DataDir, SaveAndLoadManager.DefaultFileName);

    public int Money => Shop.Managers.ScoreManager.Money;

    public Transform Player => Shop.Player.Root.Transform;

    public PlayerStack Pile => Shop.Player.Pile;

    public SchoolRoom Room(int i) => School.Rooms[i];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Tick(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        float end = Scene.Time.Time + maxSeconds;
        while (!condition())
        {
            if (Scene.Time.Time > end) return false;
            Scene.Tick(Frame);
        }
        return true;
    }

    /// <summary>Puts the player at a point (keeping the height) and lets the contacts happen.</summary>
    public void Put(Vector3 world)
    {
        Player.Position = new Vector3(world.X, Player.Position.Y, world.Z);
        Step(3);
    }

    /// <summary>Somewhere in the corridor, touching nothing.</summary>
    public void Away() => Put(new Vector3(-24f, 0f, -1f));

    public void Give(int amount) => Shop.Managers.ScoreManager.AddMoney(amount);

    /// <summary>Stands in a buying zone until its owner is bought (or the time runs out).</summary>
    public bool Buy(BuyingZone zone, Func<bool> bought, float maxSeconds = 10f)
    {
        Put(zone.Transform.Position);
        bool done = StepUntil(bought, maxSeconds);
        Away();
        return done;
    }

    public string ReadSave() => File.ReadAllText(SaveFile);

    /// <summary>The same folder and store, a new scene: the game started again.</summary>
    public SchoolKit Restart()
    {
        Scene.Quit();
        Scene.Unload();
        return new SchoolKit(DataDir, Prefs);
    }

    /// <summary>The same folder and store, a new scene, without the quit: the game ended without notice.</summary>
    public SchoolKit Crash()
    {
        Scene.Unload();
        return new SchoolKit(DataDir, Prefs);
    }

    public void Dispose()
    {
        if (!Scene.IsUnloaded) Scene.Unload();
        if (_ownsFolder && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
