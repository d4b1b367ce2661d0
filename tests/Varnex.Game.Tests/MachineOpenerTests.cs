/*
 * Checks how a MachineOpener restores, sells and announces its machine, in a scene stepped by
 * hand. A test makes a Rig, may seed the preferences, then calls Build, which assembles the opener
 * under an inactive root and activates it once its fields are set. Preferences are thus seeded
 * after the Rig exists but before Build. A second Build on the same Rig destroys the earlier root
 * while scene, preferences and fill material live on, which stands for restarting the game.
 */
using System.Numerics;
using System.Text.Json;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class MachineOpenerTests : IDisposable
{
    /// <summary>
    /// Injected as the analytics clock, so the written wall time can be compared exactly.
    /// DateTimeOffset equality compares instants, so a line holding 08:30 UTC would match this
    /// 10:30 at +02:00 as well.
    /// </summary>
    private static readonly DateTimeOffset _wallClock = new(2025, 5, 1, 10, 30, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test its own
    /// folder and leftovers of one run cannot disturb another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varnex-opener-" + Guid.NewGuid().ToString("N"));

    public MachineOpenerTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Recursive because the folder may hold the analytics file. On Windows the delete needs
        // that file closed, so a test that opens it must dispose its analytics first.
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    private string AnalyticsPath => Path.Combine(_folder, EngineServices.AnalyticsFile);

    /// <summary>A test layout: an opener with its zone, a machine area to show, two doors, price texts and a particle.</summary>
    private sealed class Rig
    {
        public readonly EconomyScene S = new();
        /// <summary>
        /// Created once for the Rig and not in Build, so what one opener writes to the material is
        /// still there when the next one starts.
        /// </summary>
        public readonly Material Fill = new("New Machine Fill", Color.White);
        public MachineOpener Opener = null!;
        public BuyingZone Zone = null!;
        public SceneObject Machine = null!;
        public SceneObject[] Doors = [];
        public SceneObject Texts = null!;
        public SceneObject Particle = null!;
        /// <summary>
        /// Parent of everything Build creates; null until the first Build.
        /// </summary>
        private SceneObject? _root;

        public Rig(IAnalytics? analytics = null, int balance = 10_000)
        {
            // Put in place before the components are added and stepped, so they start with this
            // service.
            if (analytics is not null) S.Services.Analytics = analytics;
            S.Prefs.SetInt("Money", balance);
            S.AddMoney();
            S.Add<AnalyticEventService>("Analytics");
            S.Step();
        }

        /// <summary>
        /// Replaces any earlier opener and returns one that has been through its first step. The
        /// index also selects the preference keys: 2 gives MachineOpener2 for the opened state and
        /// MachineOpener2Price for the amount still due.
        /// </summary>
        public MachineOpener Build(int machineIndex, int price = 100)
        {
            // Without this, two openers with the same keys could live in the scene together after
            // a rebuild.
            if (_root is not null) S.Scene.Destroy(_root);
            // Inactive until all fields are assigned, so the opener does not start up with its
            // references still missing.
            _root = S.Scene.CreateObject("Opener " + machineIndex, active: false);
            // Starts hidden, as the particle does, so finding either of them active proves that
            // the opener switched it on.
            Machine = S.Scene.CreateObject("Machine2", _root.Transform, active: false);
            // Both doors begin at height 1; a full slide ends at -19, which is 20 units lower.
            Doors = [S.Scene.CreateObject("Door A", new Vector3(0f, 1f, 4f), _root.Transform), S.Scene.CreateObject("Door B", new Vector3(2f, 1f, 4f), _root.Transform)];
            Texts = S.Scene.CreateObject("Texts", _root.Transform);
            Particle = S.Scene.CreateObject("Particle", _root.Transform, active: false);
            Particle.AddComponent<ParticleEffect>();
            Zone = S.Add<BuyingZone>("Zone", z =>
            {
                z.remainingText = z.SceneObject.AddComponent<TextLabel>();
                z.fillImage = z.SceneObject.AddComponent<Image>();
            }, _root.Transform);
            Opener = _root.AddComponent<MachineOpener>();
            Opener.newMachineFillMaterial = Fill;
            Opener.textObjects = Texts;
            Opener.particle = Particle;
            Opener.buyingZone = Zone;
            Opener.machineIndex = machineIndex;
            Opener.price = price;
            Opener.machinesToOpen.Add(Machine);
            Opener.doorsToClose.AddRange(Doors);
            _root.SetActive(true);
            S.Step();
            return Opener;
        }

        public float FillValue => Fill.GetFloat(MachineOpener.FillProperty);
    }

    /// <summary>
    /// Paying 30 of 100 leaves 70 and an image fill of 30/100 = 0.3. The material runs from -3 when
    /// closed to 7 when opened, so the same share gives -3 + 0.3 * 10 = 0.
    /// </summary>
    [Fact]
    public void Paying_30_of_100_and_restarting_leaves_70_due_30_percent_filled_and_Fill_at_0()
    {
        var rig = new Rig();
        rig.Build(1);
        Assert.Equal(-3f, rig.FillValue);
        rig.Zone.Pay(30);

        Assert.Equal(0f, rig.FillValue, 4);
        // The default of -1 tells a stored 0, meaning started but not opened, from a missing key.
        Assert.Equal(0, rig.S.Prefs.GetInt("MachineOpener1", -1));
        Assert.Equal(70, rig.S.Prefs.GetInt("MachineOpener1Price"));
        Assert.Equal(1, rig.S.Prefs.GetInt("maxLevel"));

        // The new zone and image know nothing of the payment, so 70 and 0.3 can only come from the
        // stored remaining price.
        rig.Build(1);
        Assert.False(rig.Opener.IsOpened);
        Assert.Equal("70", rig.Zone.remainingText!.Text);
        Assert.Equal(0.3f, rig.Zone.fillImage!.FillAmount, 4);
        Assert.Equal(0f, rig.FillValue, 4);
        Assert.True(rig.Texts.ActiveSelf);
        Assert.False(rig.Machine.ActiveSelf);
    }

    [Fact]
    public void An_opener_open_at_load_shows_its_machines_lowers_and_hides_its_doors_and_ends_with_Fill_at_7()
    {
        var rig = new Rig();
        rig.S.Prefs.SetInt("MachineOpener2", 1);
        rig.S.Prefs.SetInt("maxLevel", 2);
        rig.Build(2);

        Assert.True(rig.Opener.IsOpened);
        Assert.True(rig.Machine.ActiveSelf);
        Assert.False(rig.Zone.SceneObject.ActiveSelf);
        Assert.False(rig.Texts.ActiveSelf);
        Assert.Equal(7f, rig.FillValue);
        Assert.All(rig.Doors, d => Assert.True(d.ActiveSelf));
        // Halfway check: after one second the doors must have sunk below 0 without overshooting
        // -19. They are expected at rest and hidden only after 2.1 seconds in total.
        rig.S.StepSeconds(1f);
        Assert.All(rig.Doors, d => Assert.InRange(d.Transform.LocalPosition.Y, -19f, 0f));
        rig.S.StepSeconds(1.1f);
        Assert.All(rig.Doors, d =>
        {
            Assert.False(d.ActiveSelf);
            Assert.Equal(-19f, d.Transform.LocalPosition.Y, 3);
        });
        Assert.True(rig.S.Log.Contains("Levell 3 started"));
        // The particle belongs to a purchase made in play; an opener that loads as open leaves it
        // off.
        Assert.False(rig.Particle.ActiveSelf);
    }

    [Fact]
    public void Buying_opener_2_in_play_logs_the_levels_sends_both_events_and_ends_with_Fill_at_minus_3()
    {
        var analytics = new JsonLinesAnalytics(AnalyticsPath, new Log(), () => _wallClock);
        var rig = new Rig(analytics);
        rig.S.Prefs.SetInt("maxLevel", 1);
        rig.Build(2);
        // Drops the lines written during start-up, so the level messages compared below come from
        // the purchase alone.
        rig.S.Log.Clear();
        rig.S.StepSeconds(1.5f);

        // Read just before the player enters, because the expected event times are counted from
        // that moment.
        double entered = rig.S.Scene.Time.TimeExact;
        rig.Zone.PlayerEntered();
        rig.S.StepSeconds(4f);
        // Disposing closes the writer, so both lines are on disk before the file is read.
        analytics.Dispose();

        Assert.True(rig.Opener.IsOpened);
        // A purchase in play ends with the material at -3, unlike an opener already open at load,
        // which leaves it at 7.
        Assert.Equal(-3f, rig.FillValue);
        Assert.True(rig.Particle.ActiveSelf);
        Assert.True(rig.Machine.ActiveSelf);
        Assert.False(rig.Texts.ActiveSelf);
        Assert.False(rig.Zone.SceneObject.ActiveSelf);
        Assert.Equal(10_000 - 100, rig.S.Prefs.GetInt("Money"));
        Assert.Equal(1, rig.S.Prefs.GetInt("MachineOpener2"));
        Assert.Equal(0, rig.S.Prefs.GetInt("MachineOpener2Price"));
        Assert.Equal(2, rig.S.Prefs.GetInt("maxLevel"));

        string[] levels = [.. rig.S.Log.Messages.Where(m => m.StartsWith("Levell ", StringComparison.Ordinal))];
        Assert.Equal(["Levell 2 completed", "Levell 3 started"], levels);

        JsonElement[] lines = [.. File.ReadAllLines(AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement)];
        Assert.Equal(2, lines.Length);
        // Analytics gets the start of level 3 before the completion of level 2, the reverse of the
        // order in the log.
        Assert.Equal(["start", "complete"], lines.Select(l => l.GetProperty("status").GetString()));
        Assert.Equal(["Machine 3Opened", "Machine 2Closed"], lines.Select(l => l.GetProperty("progression").GetString()));
        Assert.All(lines, l =>
        {
            Assert.Equal("progression", l.GetProperty("event").GetString());
            Assert.Equal(_wallClock, l.GetProperty("wallClock").GetDateTimeOffset());
            // Bought after the entry delay and 50 steps of two, each at least 0.04 s.
            Assert.InRange(l.GetProperty("gameTime").GetDouble(), entered + 2.75, entered + 4);
        });
        // Exact equality holds only if both events take their time from the same step.
        Assert.Equal(lines[0].GetProperty("gameTime").GetDouble(), lines[1].GetProperty("gameTime").GetDouble());
    }

    /// <summary>
    /// With no MachineOpener1 key stored, the first start counts as the start of the whole game: it
    /// logs level 0 and sends one event.
    /// </summary>
    [Fact]
    public void A_first_start_of_opener_1_starts_level_0_and_sends_its_opening_event()
    {
        var analytics = new MemoryAnalytics();
        var rig = new Rig(analytics);
        rig.Build(1);

        Assert.True(rig.S.Log.Contains("Levell 0 started"));
        Assert.Equal([(ProgressionStatus.Start, "Machine 0Opened")], analytics.Events.Select(e => (e.Status, e.Progression)));

        // Once anything is bought the key exists, and a later start sends nothing more.
        rig.Zone.Pay(10);
        rig.Build(1);
        Assert.Single(analytics.Events);
        Assert.Equal(1, rig.S.Log.Count("Levell 0 started"));
        // The part payment stored maxLevel as 1, and a start logs the level after it, here 1 + 1 =
        // 2.
        Assert.Equal(1, rig.S.Log.Count("Levell 2 started"));
    }

    [Fact]
    public void The_analytics_service_is_started_with_its_log_line()
    {
        var analytics = new MemoryAnalytics();
        var rig = new Rig(analytics);
        rig.S.Add<AnalyticAuthorization>("Authorization");
        rig.S.Step();

        Assert.Equal(1, analytics.Initializations);
        Assert.True(rig.S.Log.Contains(":-- Android Initialize"));
    }

    private sealed class FailingAnalytics : IAnalytics
    {
        public int Calls;

        public void Progression(ProgressionStatus status, string progression, double gameTime)
        {
            // Counted before the throw, so a failed attempt is still seen by the test.
            Calls++;
            throw new IOException("disk gone");
        }
    }

    /// <summary>
    /// Two purchases would send two events each. A single recorded call shows that sending stops
    /// after the first exception, while the buying itself carries on.
    /// </summary>
    [Fact]
    public void A_failing_analytics_service_is_logged_once_and_the_purchase_goes_through()
    {
        var analytics = new FailingAnalytics();
        var rig = new Rig(analytics);
        rig.S.Prefs.SetInt("maxLevel", 1);
        rig.Build(2);
        rig.Zone.Pay(100);
        rig.Build(3);
        rig.Zone.Pay(100);

        Assert.Equal(1, rig.S.Prefs.GetInt("MachineOpener2"));
        // Opener now refers to number 3, so this covers a purchase made after the service had
        // already failed.
        Assert.True(rig.Opener.IsOpened);
        Assert.Equal(1, analytics.Calls);
        Assert.Single(rig.S.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
