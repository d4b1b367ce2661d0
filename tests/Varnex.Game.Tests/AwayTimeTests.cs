using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// Time away: the shop caught up through the same simulation as play, from the last moment seen on a wall clock the
/// test moves by hand; capped, safe against a clock set back, and batched so a kill gives no time twice.
/// </summary>
public class AwayTimeTests
{
    private const float Frame = 1f / 60f;
    private static readonly DateTimeOffset _noon = new(2031, 5, 4, 12, 0, 0, TimeSpan.Zero);

    private sealed class Run
    {
        public Run(MemoryPreferenceStore store, MemoryMomentStore moment, DateTimeOffset now)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            Services.Preferences = store;
            Services.LastSeen = moment;
            Services.WallClock = Clock;
            Clock.Now = now;
            Store = store;
            Moment = moment;
            Log = log;
            Scene = new Scene(ShopScene.Name, Services, 7);
            Shop = ShopScene.BuildShop(Scene);
            // The components start and read the store, as the first frame of a launch.
            Scene.Tick(Frame);
        }

        public ManualWallClock Clock { get; } = new();

        public EngineServices Services { get; }

        public MemoryPreferenceStore Store { get; }

        public MemoryMomentStore Moment { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public int Money => Shop.Managers.ScoreManager.Money;

        public int Served => Shop.Groups.Sum(g => g.Customers.Served);

        public IEnumerable<LogLevel> Problems => Log.Entries.Where(e => e.Level != LogLevel.Info && !e.Message.StartsWith("No data folder", StringComparison.Ordinal)).Select(e => e.Level);
    }

    /// <summary>A store past the tutorial with 200$, the water and Coke zones open and, when asked, the ground floor's bot.</summary>
    private static MemoryPreferenceStore Store(bool bot = true)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(ScoreManager.TutorialKey, 1);
        store.SetInt(ScoreManager.MoneyKey, 200);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Water", 1);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Coke", 1);
        if (bot) store.SetInt(BotPurhcase.KeyOf(MachineTypes.Machine1), 1);
        return store;
    }

    private static MemoryPreferenceStore Restarted(MemoryPreferenceStore store)
    {
        var again = new MemoryPreferenceStore();
        foreach ((string key, int value) in store.Committed) again.SetInt(key, value);
        return again;
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    // Caught up in frames of a second that keep play's timing, to the coin: no tolerance.
    [Fact]
    public void Ten_minutes_away_give_the_same_balance_banks_served_and_stored_keys_as_ten_minutes_of_play_with_no_input()
    {
        var play = new Run(Store(), new MemoryMomentStore(), _noon);
        for (int i = 0; i < 36_000; i++) play.Scene.Tick(Frame);
        play.Services.RunCheckpoint();

        var away = new Run(Store(), new MemoryMomentStore(), _noon);
        AwayReport report = AwayCatchUp.Given(away.Shop, 600).RunToEnd();

        Assert.Equal(600, report.SimulatedSeconds, 3);
        Assert.True(away.Served > 5, $"{away.Served} customers served");
        Assert.Equal(play.Served, away.Served);
        Assert.Equal(play.Served, report.Served);
        Assert.Equal(play.Money, away.Money);
        Assert.Equal(play.Shop.Floors.Select(f => f.CoinMachine.Waiting), away.Shop.Floors.Select(f => f.CoinMachine.Waiting));
        Assert.Equal(play.Shop.Groups.Select(g => g.Trash.coinMachine!.Waiting), away.Shop.Groups.Select(g => g.Trash.coinMachine!.Waiting));
        Assert.Equal(play.Store.Committed.OrderBy(e => e.Key), away.Store.Committed.OrderBy(e => e.Key));
        Assert.True(report.Earned > 0);
        Assert.Equal(away.Shop.Floors.Sum(f => f.CoinMachine.Waiting) + away.Shop.Groups.Sum(g => g.Trash.coinMachine!.Waiting), report.Waiting);
        // One summary line, and none of the game's information lines while it ran.
        Assert.Equal(play.Log.Entries.Count(e => e.Level != LogLevel.Info), away.Log.Entries.Count(e => e.Level != LogLevel.Info));
        Assert.True(play.Log.Entries.Count > away.Log.Entries.Count + 20, $"{play.Log.Entries.Count} lines in play, {away.Log.Entries.Count} away");
        Assert.Single(away.Log.Messages, m => m.StartsWith("Away: 10 min of 10 min caught up", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, 0)] // first launch: nothing kept
    [InlineData(30.0, 0)] // 30 s away
    [InlineData(-3600.0, 3600)] // the clock was set back an hour: the kept moment is later than now
    public void No_moment_thirty_seconds_or_a_clock_set_back_catch_up_nothing_and_the_kept_moment_never_goes_back(double? keptBeforeNoon, int keptAfterNoon)
    {
        var moment = new MemoryMomentStore();
        if (keptBeforeNoon is double s) moment.Value = Ms(_noon) - (long)(s * 1000);
        var run = new Run(Store(), moment, _noon);

        Assert.Null(AwayCatchUp.AtStart(run.Scene));
        Assert.Empty(run.Problems);
        Assert.Equal(Ms(_noon) + (keptAfterNoon * 1000L), moment.Value);
        // Checkpoints and the quit never move it backwards either.
        run.Services.RunCheckpoint();
        run.Scene.Quit();
        Assert.Equal(Ms(_noon) + (keptAfterNoon * 1000L), moment.Value);
        // The clock put right again: only the real time since the kept moment counts.
        run.Clock.Now = _noon.AddSeconds(keptAfterNoon + 120);
        var later = new Run(Restarted(run.Store), moment, run.Clock.Now);
        AwayCatchUp? catchUp = AwayCatchUp.AtStart(later.Scene);
        Assert.NotNull(catchUp);
        Assert.Equal(120, catchUp.TotalSeconds, 3);
        catchUp.Skip();
    }

    [Fact]
    public void Twenty_hours_away_catch_up_eight_and_the_time_past_the_cap_or_skipped_is_never_offered_again()
    {
        var moment = new MemoryMomentStore { Value = Ms(_noon.AddHours(-20)) };
        var run = new Run(Store(), moment, _noon);

        AwayCatchUp catchUp = AwayCatchUp.AtStart(run.Scene)!;
        Assert.Equal(20 * 3600, catchUp.AwaySeconds, 3);
        Assert.Equal(8 * 3600, catchUp.TotalSeconds, 3);
        Assert.True(catchUp.Capped);
        // The hours past the cap are given up at once: a kill now would offer 8 h again, not 20.
        Assert.Equal(Ms(_noon.AddHours(-8)), moment.Value);
        catchUp.AdvanceBy(125);
        Assert.Equal("2 min of 8 h", catchUp.ProgressText);
        Assert.Equal(Ms(_noon.AddHours(-8).AddMinutes(2)), moment.Value);

        AwayReport report = catchUp.Skip();
        Assert.True(report.Skipped);
        Assert.Equal(Ms(_noon), moment.Value);
        Assert.Equal("You were away 20 h (capped at 8 h)", report.Lines()[0]);
        Assert.Null(AwayCatchUp.AtStart(new Run(Restarted(run.Store), moment, _noon.AddSeconds(5)).Scene));
    }

    [Fact]
    public void A_kill_between_batches_gives_no_time_twice_and_loses_no_purchase()
    {
        var moment = new MemoryMomentStore { Value = Ms(_noon.AddMinutes(-30)) };
        var first = new Run(Store(), moment, _noon);
        AwayCatchUp catchUp = AwayCatchUp.AtStart(first.Scene)!;
        Assert.Equal(1800, catchUp.TotalSeconds, 3);
        // Twelve and a half minutes, then the process is killed: the half minute in progress is not in the store.
        catchUp.AdvanceBy(12.5 * 60);
        long kept = moment.Value!.Value;
        Assert.Equal(Ms(_noon.AddMinutes(-18)), kept);
        var restart = new Run(Restarted(first.Store), moment, _noon.AddSeconds(20));

        AwayCatchUp rest = AwayCatchUp.AtStart(restart.Scene)!;
        Assert.Equal((18 * 60) + 20, rest.TotalSeconds, 3);
        Assert.True(restart.Shop.Zones[StackType.Coke].isOpen);
        Assert.True(restart.Shop.Groups[0].BotStation.isPurchase);
        Assert.True(restart.Money >= 200);
        rest.Skip();
    }

    [Fact]
    public void Without_a_bot_the_panel_says_to_hire_one_and_only_what_was_ordered_is_paid()
    {
        var run = new Run(Store(bot: false), new MemoryMomentStore(), _noon);
        AwayCatchUp catchUp = AwayCatchUp.Given(run.Shop, 600);
        catchUp.AdvanceBy(120);
        int waitingAtTwo = run.Shop.Floors.Sum(f => f.CoinMachine.Waiting);
        AwayReport report = catchUp.RunToEnd();

        Assert.False(report.HasBot);
        Assert.Contains(AwayReport.NoBotHint, report.Lines());
        // Nobody stocks the zones: the customers at the counter pay for their orders, and nothing more comes in.
        Assert.Equal(waitingAtTwo, report.Waiting);
        Assert.InRange(report.Served, 0, 1);
        Assert.DoesNotContain(AwayReport.NoBotHint, (report with { HasBot = true }).Lines());
    }

    [Theory]
    [InlineData(30, "30 s")]
    [InlineData(60, "1 min")]
    [InlineData(45 * 60 + 20, "45 min")]
    [InlineData(2 * 3600, "2 h")]
    [InlineData(2 * 3600 + 10 * 60, "2 h 10 min")]
    public void Durations_read_in_hours_and_minutes(double seconds, string text)
    {
        Assert.Equal(text, AwayRules.Duration(seconds));
        Assert.Equal(text + " of 8 h", AwayRules.Progress(seconds, 8 * 3600));
    }

    [Theory]
    [InlineData(4.9, 0)]
    [InlineData(5.1, 5.1)]
    public void A_frame_longer_than_five_seconds_counts_as_away(double frame, double away) =>
        Assert.Equal(away, AwayRules.OfFrame(frame));

    [Theory]
    [InlineData(59.0, 0)]
    [InlineData(61.0, 61.0)]
    public void A_pause_longer_than_a_minute_counts_as_away(double pause, double away) =>
        Assert.Equal(away, AwayRules.OfPause(pause));
}
