using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Balance;

/// <summary>One game-minute of a run, as minutes.csv writes it.</summary>
internal sealed record MinuteRow(int Minute, int Money, long[] IncomeOnFloor, long SchoolIncome, int Served, int CoinsLying, long Banked);

/// <summary>What one seed's run gave: its purchases, its minutes and what the checks found.</summary>
internal sealed record SeedResult(int Seed, float Minutes, IReadOnlyList<ShopPurchase> Purchases, IReadOnlyList<MinuteRow> Rows,
    IReadOnlyList<string> Offers, float TutorialPassed, IReadOnlyList<float> FloorOpened, IReadOnlyList<(string Id, float At)> AreaOpened,
    int IdentityBreaks, int Errors, int Timeouts, IReadOnlyList<string> TimedOut)
{
    public int Floors => Rows.Count > 0 ? Rows[0].IncomeOnFloor.Length : 0;
}

/// <summary>
/// Plays the shipped shop from an empty in-memory store with the endless scripted player at the given pace, on a scene
/// of its own (so several run side by side, one a thread), and notes every purchase and each game-minute's figures.
/// The balance is checked against start money + collected - paid every game-second.
/// </summary>
internal static class BalanceRun
{
    private const float Frame = 1f / 60f;
    private const int FramesPerMinute = 3600;

    /// <summary>Plays one seed on <paramref name="store"/> (a new in-memory store when none is given).</summary>
    public static SeedResult Play(int seed, float minutes, ScriptedPace pace, IPreferenceStore? store = null)
    {
        var errors = new ErrorCount();
        var services = new EngineServices { Haptics = new SilentHaptics(), Preferences = store ?? new MemoryPreferenceStore() };
        services.Log.AddSink(errors);
        var scene = new Scene(ShopScene.Name, services, seed);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
        var tally = new ShopTally();
        ScriptedPlayer player = ShopAutoplay.CreateEndless(shop, tally);
        player.Pace = pace;
        scene.Input.Source = player;
        if (Environment.GetEnvironmentVariable("VARNEX_BALANCE_TRACE") == "1")
            player.GoalStarted = name => Console.WriteLine($"{scene.Time.Time:0.0} {name} at {shop.Player.Root.Transform.Position}");
        var tutorial = new TutorialTimes();
        if (shop.Tutorial?.Manager is { } manager) tutorial.Watch(scene, manager);

        var rows = new List<MinuteRow>();
        int floors = shop.Floors.Count, breaks = 0;
        long[] collectedBefore = new long[floors];
        long schoolBefore = 0;
        int servedBefore = 0;
        int total = (int)Math.Ceiling(minutes);
        for (int minute = 1; minute <= total; minute++)
        {
            for (int i = 0; i < FramesPerMinute; i++)
            {
                scene.Tick(Frame);
                if (i % 60 == 59 && tally.ExpectedMoney != shop.Managers.ScoreManager.Money) breaks++;
            }
            var income = new long[floors];
            for (int f = 0; f < floors; f++)
            {
                income[f] = tally.CollectedOn[f] - collectedBefore[f];
                collectedBefore[f] = tally.CollectedOn[f];
            }
            int lying = 0;
            long banked = 0;
            foreach (ShopFloor floor in shop.Floors)
            {
                lying += floor.CoinMachine.coinList.Count;
                banked += floor.CoinMachine.banked;
            }
            foreach (ShopGroup group in shop.Groups)
            {
                if (group.Trash.GetComponentInChildren<CoinMachine>(true) is not { } trash) continue;
                lying += trash.coinList.Count;
                banked += trash.banked;
            }
            rows.Add(new MinuteRow(minute, shop.Managers.ScoreManager.Money, income, tally.SchoolCollected - schoolBefore,
                tally.Served - servedBefore, lying, banked));
            schoolBefore = tally.SchoolCollected;
            servedBefore = tally.Served;
        }

        var areas = new List<(string, float)>();
        for (int g = 0; g < shop.Groups.Count; g++)
        {
            if (shop.Groups[g].Opener is not null) areas.Add((shop.Groups[g].Row.Id, tally.AreaOpened[g]));
        }
        var result = new SeedResult(seed, total, [.. tally.Log], rows, [.. tally.Offers.Select(o => o.Name)], tutorial.Passed,
            [.. tally.FloorOpened], areas, breaks, errors.Count, player.TimeoutCount, [.. player.TimedOut]);
        scene.Unload();
        services.Dispose();
        return result;
    }

    private sealed class ErrorCount : ILogSink
    {
        public int Count { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Count++;
        }
    }
}
