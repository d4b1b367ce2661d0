using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// Runs the game with no window: fixed 1/60 s steps as fast as the machine allows, on the real stores, until the
/// asked game time has passed or a signal asks it to stop; then it quits the usual way (quit callbacks, stores
/// closed). With --autoplay the shop is played by the endless scripted player; without it the player stands idle, and the
/// figures are counted all the same. At the shop's start the time away is caught up first (--away HOURS, else the
/// time since the last session), reported on a line of its own. Its figures, one line each, are for soaks and kill
/// trials: "Varnex: headless key=value ...".
/// </summary>
internal sealed class HeadlessRunner(DesktopOptions options, EngineServices services, SceneDirector director, ErrorCounter errors)
{
    private const float Step = 1f / 60f;
    private const int StepsPerMinute = 3600;

    private volatile bool _quitRequested;
    private ShopTally? _tally;
    private ScriptedPlayer? _player;
    private Shop? _shop;
    private bool _identityBroken;
    private TutorialTimes? _tutorialTimes;

    public int Run(string first)
    {
        director.SceneLoaded += WatchTutorial;
        director.SceneLoaded += InstallTally;
        if (options.Autoplay) director.SceneLoaded += InstallAutoplay;
        long steps = options.GameMinutes > 0 ? (long)Math.Ceiling(options.GameMinutes * StepsPerMinute) : long.MaxValue;
        long reportEvery = options.ReportEvery > 0 ? Math.Max(1, (long)Math.Round(options.ReportEvery * StepsPerMinute)) : 0;
        var clock = Stopwatch.StartNew();
        long done = 0;
        try
        {
            using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            // No window: the presentation step is left out.
            director.NobodyDraws = true;
            director.Start(first);
            Console.WriteLine($"Varnex: headless run of '{first}' started{(options.Autoplay ? " with the scripted player" : "")}.");
            bool awayChecked = false;
            while (done < steps && !_quitRequested)
            {
                director.Tick(Step);
                done++;
                // Once the shop's components have started and read the store.
                if (!awayChecked && _shop is not null)
                {
                    awayChecked = true;
                    CatchUp();
                }
                if (reportEvery > 0 && done % reportEvery == 0) Report("report", done, clock.Elapsed);
            }
            Report(_quitRequested ? "stopped" : "end", done, clock.Elapsed);
            director.Quit();
            director.Current?.Unload();
        }
        finally
        {
            services.Dispose();
        }

        Console.WriteLine("Varnex: headless run closed cleanly.");
        if (_identityBroken)
        {
            Console.Error.WriteLine("Varnex: the balance did not equal the start money plus the coins collected less the prices paid.");
            return 4;
        }
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"Varnex: {errors.Count} error(s) were logged during the run.");
            return 3;
        }
        return 0;
    }

    /// <summary>The shop's figures are counted whoever plays it, the scripted player or nobody.</summary>
    private void InstallTally(Scene scene)
    {
        if (ShopScene.Of(scene) is not { } shop) return;
        _shop = shop;
        _tally = new ShopTally();
        _tally.Watch(shop);
    }

    /// <summary>The time away, caught up before the run goes on, in chunks so a signal can stop it between minutes.</summary>
    private void CatchUp()
    {
        Shop shop = _shop!;
        AwayCatchUp? catchUp = options.AwayHours > 0
            ? AwayCatchUp.Given(shop, options.AwayHours * 3600)
            : AwayCatchUp.AtStart(shop.Scene);
        if (catchUp is null) return;
        int servedBefore = _tally?.Served ?? 0;
        var clock = Stopwatch.StartNew();
        while (!catchUp.AdvanceBy(60))
        {
            if (!_quitRequested) continue;
            catchUp.Interrupt();
            break;
        }
        double wall = clock.Elapsed.TotalSeconds;
        AwayReport? report = catchUp.Report;
        var line = new List<string>();
        void Add(string key, object value) => line.Add(key + "=" + Convert.ToString(value, CultureInfo.InvariantCulture));
        Add("kind", "away");
        Add("away_s", Math.Round(catchUp.AwaySeconds, 1));
        Add("simulated_s", Math.Round(catchUp.SimulatedSeconds, 1));
        Add("capped", catchUp.Capped ? 1 : 0);
        Add("wall_s", Math.Round(wall, 2));
        Add("speedup", wall > 0 ? Math.Round(catchUp.SimulatedSeconds / wall, 1) : 0);
        // Money the time away brought to the coin machines and their banks, and all that waits there now.
        Add("earned", report?.Earned ?? 0);
        Add("waiting", report?.Waiting ?? 0);
        Add("served", (_tally?.Served ?? 0) - servedBefore);
        Add("customers", report?.Served ?? 0);
        Add("made", report?.Made ?? 0);
        Add("errors", errors.Count);
        Console.WriteLine("Varnex: headless " + string.Join(' ', line));
        Console.Out.Flush();
    }

    private void InstallAutoplay(Scene scene)
    {
        if (ShopScene.Of(scene) is { } shop)
        {
            _player = ShopAutoplay.CreateEndless(shop, _tally ??= new ShopTally());
            _player.Pace = options.Pace;
            scene.Input.Source = _player;
            scene.Log.Info($"Autoplay: the endless scripted player drives '{scene.Name}' at {options.Pace.Name} pace.");
        }
        else if (AutoplayScript.TryInstall(scene, options.Pace))
        {
            scene.Log.Info($"Autoplay: a scripted player drives '{scene.Name}'.");
        }
    }

    /// <summary>Notes when each tutorial step of a shop began, and when the tutorial was passed, in this run.</summary>
    private void WatchTutorial(Scene scene)
    {
        _tutorialTimes = null;
        if (ShopScene.Of(scene)?.Tutorial?.Manager is not { } tutorial) return;
        _tutorialTimes = new TutorialTimes();
        _tutorialTimes.Watch(scene, tutorial);
    }

    /// <summary>One line of figures; it allocates, so it runs only at report points.</summary>
    private void Report(string kind, long steps, TimeSpan wall)
    {
        var line = new List<string>();
        void Add(string key, object value) => line.Add(key + "=" + Convert.ToString(value, CultureInfo.InvariantCulture));

        double gameSeconds = steps * (double)Step;
        Add("kind", kind);
        Add("game_s", Math.Round(gameSeconds, 2));
        Add("wall_s", Math.Round(wall.TotalSeconds, 2));
        Add("speedup", wall.TotalSeconds > 0 ? Math.Round(gameSeconds / wall.TotalSeconds, 1) : 0);
        if (director.Current is { } scene)
        {
            Add("scene", scene.Name);
            Add("objects", scene.AllObjects().Count());
            Add("routines", scene.Routines.RunningCount);
            Add("tweens", scene.Tweens.ActiveCount);
            if (ObjectsPool.Instance is { } pool) Add("pooled", pool.poolDictionary.Values.Sum(list => list.Count));
        }
        if (_shop is { } shop)
        {
            int money = shop.Managers.ScoreManager.Money;
            Add("money", money);
            if (shop.Elevator is { } elevator) Add("floor", elevator.Roofs.currentRoof);
            // Coins waiting by each floor's coin machine, then by the trash cans'.
            Add("coins_lying", string.Join('/', shop.Floors.Select(f => f.CoinMachine.coinList.Count)));
            Add("trash_coins_lying", shop.Groups.Sum(g => g.Trash.GetComponentInChildren<CoinMachine>(true)?.coinList.Count ?? 0));
            int open = shop.SecondLoader!.isOpen ? 1 : 0;
            foreach (StackType type in ShopScene.GroundFloorGoods) open += shop.Zones[type].isOpen ? 1 : 0;
            Add("bought", open);
            if (_tally is { } tally)
            {
                Add("start_money", tally.StartMoney);
                Add("coins", tally.CoinsCollected);
                Add("collected", tally.MoneyCollected);
                Add("paid", tally.Spent);
                Add("purchases", tally.Purchases);
                Add("served", tally.Served);
                for (int f = 1; f < tally.ServedOn.Count; f++) Add("served_f" + f, tally.ServedOn[f]);
                // When each floor and area opened, in game seconds ("-" while it is not).
                for (int f = 1; f < tally.FloorOpened.Count; f++) Add("floor" + f + "_open_s", When(tally.FloorOpened[f]));
                for (int g = 0; g < shop.Groups.Count; g++)
                {
                    if (shop.Groups[g].Opener is null) continue;
                    Add(shop.Groups[g].Row.Id + "_open_s", When(tally.AreaOpened[g]));
                }
                bool holds = tally.ExpectedMoney == money;
                _identityBroken |= !holds;
                Add("identity", holds ? "holds" : "broken");
            }
            if (_player is { } player)
            {
                Add("rounds", player.Rounds);
                Add("timeouts", player.TimeoutCount);
            }
        }
        if (_tutorialTimes is { } times && times.Order.Count > 0)
        {
            // When each step began ("-" for a step not reached or skipped), then the pass: absent until "Tutorial" is 1.
            Add("tutorial_steps_s", string.Join('/', times.At.Take(TutorialManager.StepCount).Select(When)));
            if (!float.IsNaN(times.Passed)) Add("tutorial_passed_s", Math.Round(times.Passed, 1));
        }
        // Live objects only: what a soak must see stay flat, not garbage waiting for the next collection.
        Add("heap_mb", Math.Round(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, 1));
        Add("rss_mb", Math.Round(Environment.WorkingSet / 1048576.0, 1));
        Add("errors", errors.Count);
        Console.WriteLine("Varnex: headless " + string.Join(' ', line));
        Console.Out.Flush();
    }

    private static object When(float seconds) => float.IsNaN(seconds) ? "-" : Math.Round(seconds, 1);

    private void OnSignal(PosixSignalContext context)
    {
        // Another thread: only ask the loop to stop; it quits the usual way.
        context.Cancel = true;
        _quitRequested = true;
    }
}
