using System.Diagnostics;
using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The shipped shop, headless on in-memory stores, played by the endless scripted player (it keeps stocking the zones,
/// collecting the coins and buying what it can afford) for 20 game-minutes after a warm-up. Prints the speed-up
/// over real time, the tick's mean, p50 and p99, bytes allocated per tick, GC counts and what lives in the scene at
/// the end; then how the tick grows with extra coins dropped by the coin machine, and how fast a pile goes to sleep.
/// The last line is the summary a script reads.
/// </summary>
internal static class ShopBench
{
    private const float Frame = 1f / 60f;
    private const int Seed = 7;
    private const float WarmupSeconds = 120f;
    private const float MeasuredSeconds = 20f * 60f;
    private const float GrowthSeconds = 5f * 60f;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        float measured = quick ? 120f : MeasuredSeconds;
        int at = Array.IndexOf(args, "--minutes");
        if (at >= 0 && at + 1 < args.Length) measured = float.Parse(args[at + 1], CultureInfo.InvariantCulture) * 60f;

        // A throwaway run, so the JIT has compiled the hot paths before anything is timed.
        Warmup();

        Result main = Measure(extraCoinsPerSecond: 0, measured);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "shop, {0:F0} game-minutes: mean {1:F2} us/tick ({9:F2} us of process CPU), p50 {2:F2} us, p99 {3:F2} us, max {4:F1} us (at {10:F1} s of game time); {5:F1} B/tick; GC gen0 {6}, gen1 {7}, gen2 {8}",
            measured / 60f, main.Mean, main.P50, main.P99, main.Max, main.BytesPerTick, main.Gc0, main.Gc1, main.Gc2, main.CpuMean, main.MaxAt));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "ticks that allocated: {0} of {1} ({2:P2}), the largest {3} B; the others allocated nothing",
            main.AllocatingTicks, main.Ticks, (double)main.AllocatingTicks / main.Ticks, main.LargestAllocation));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "at the end: {0} objects, {1} pooled copies, {2} routines, {3} tweens, {4} awake bodies; {5} goods served, {6} coins collected, {7} purchases; the body solver ran in {8:P1} of the physics steps",
            main.Objects, main.Pooled, main.Routines, main.Tweens, main.AwakeBodies, main.Served, main.CoinsCollected, main.Purchases, main.SolvedShare));

        if (!args.Contains("--no-growth"))
        {
            Console.WriteLine("growth (extra coins dropped by the coin machine, the player the only carrier; the bots benchmark measures more carriers):");
            var points = new List<(double Awake, double Mean)>();
            foreach (int extra in new[] { 0, 1, 2, 4 })
            {
                Result g = extra == 0 ? main : Measure(extra, quick ? 60f : GrowthSeconds);
                points.Add((g.MeanAwake, g.Mean));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "  +{0} coins/s: mean {1:F2} us/tick ({6:F2} us CPU), p99 {2:F2} us, {3:F1} B/tick, awake coins {4:F1} on average (max {5}), solver in {7:P0} of the steps",
                    extra, g.Mean, g.P99, g.BytesPerTick, g.MeanAwake, g.MaxAwake, g.CpuMean, g.SolvedShare));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  cost of an awake coin: {0:F2} us/tick (least squares over the runs)", Slope(points)));
            PileSettle();
        }

        double speedUp = Frame * 1e6 / main.Mean;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shop: {0:F0}x real time, {1:F2} us/tick mean, {2:F2} us/tick p99, {3:F1} B/tick",
            speedUp, main.Mean, main.P99, main.BytesPerTick));
        return 0;
    }

    // VARNEX_TRACE_PACE=1 pauses after each tick that allocated (see Measure), for a sampled allocation trace.
    private static readonly bool _pauseAfterAllocation = Environment.GetEnvironmentVariable("VARNEX_TRACE_PACE") == "1";

    private sealed class Result
    {
        public double Mean, CpuMean, SolvedShare, P50, P99, Max, BytesPerTick, MeanAwake;
        public long LargestAllocation;
        public float MaxAt;
        public int AllocatingTicks, Ticks;
        public int Gc0, Gc1, Gc2, Objects, Pooled, Routines, Tweens, AwakeBodies, MaxAwake, Served, CoinsCollected, Purchases;
    }

    private static void Warmup()
    {
        var warm = new ShopRun(0);
        var clock = Stopwatch.StartNew();
        while (warm.Scene.Time.Time < WarmupSeconds || clock.Elapsed.TotalSeconds < 2) warm.Scene.Tick(Frame);
        warm.Scene.Unload();
    }

    private static Result Measure(int extraCoinsPerSecond, float seconds)
    {
        var run = new ShopRun(extraCoinsPerSecond);
        // A minute into the game the first customers have come and gone and the pools hold what the loop needs.
        while (run.Scene.Time.Time < 60f) run.Scene.Tick(Frame);

        int ticks = (int)(seconds / Frame);
        var samples = new double[ticks];
        long awakeSum = 0;
        int awakeSamples = 0, maxAwake = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        long bytes = 0, largest = 0;
        double slowest = 0;
        float slowestAt = 0f;
        int allocatingTicks = 0;
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long solved0 = run.Scene.Physics.JitterSteps, steps0 = run.Scene.Time.PhysicsStepCount;
        BenchMarks.Log.MeasureStart();
        for (int i = 0; i < ticks; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Scene.Tick(Frame);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += allocated;
            if (allocated > 0)
            {
                allocatingTicks++;
                largest = Math.Max(largest, allocated);
                // A sampled allocation trace gives a sample the stack of the allocation that crossed its threshold:
                // a pause after each allocating tick lets every sample be its own allocation.
                if (_pauseAfterAllocation) Thread.Sleep(12);
            }
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            if (samples[i] > slowest)
            {
                slowest = samples[i];
                slowestAt = run.Scene.Time.Time;
            }
            if (i % 30 == 0)
            {
                int awake = run.AwakeCoins();
                awakeSum += awake;
                awakeSamples++;
                maxAwake = Math.Max(maxAwake, awake);
            }
        }
        BenchMarks.Log.MeasureStop();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds;
        double solvedShare = (double)(run.Scene.Physics.JitterSteps - solved0) / Math.Max(1, run.Scene.Time.PhysicsStepCount - steps0);
        var r = new Result
        {
            Mean = samples.Average(),
            CpuMean = cpu / ticks,
            SolvedShare = solvedShare,
            BytesPerTick = (double)bytes / ticks,
            AllocatingTicks = allocatingTicks,
            Ticks = ticks,
            LargestAllocation = largest,
            MaxAt = slowestAt,
            Gc0 = GC.CollectionCount(0) - gc0,
            Gc1 = GC.CollectionCount(1) - gc1,
            Gc2 = GC.CollectionCount(2) - gc2,
            MeanAwake = (double)awakeSum / awakeSamples,
            MaxAwake = maxAwake,
        };
        Array.Sort(samples);
        r.P50 = samples[ticks / 2];
        r.P99 = samples[(int)(ticks * 0.99)];
        r.Max = samples[^1];
        foreach (SceneObject _ in run.Scene.AllObjects()) r.Objects++;
        foreach (List<SceneObject> copies in run.Shop.Pool!.poolDictionary.Values) r.Pooled += copies.Count;
        r.Routines = run.Scene.Routines.RunningCount;
        r.Tweens = run.Scene.Tweens.ActiveCount;
        foreach (Rigidbody body in run.Scene.FindComponents<Rigidbody>())
        {
            if (!body.IsSleeping && !body.IsKinematic) r.AwakeBodies++;
        }
        r.Served = run.Tally.Served;
        r.CoinsCollected = run.Tally.CoinsCollected;
        r.Purchases = run.Tally.Purchases;
        run.Scene.Unload();
        return r;
    }

    /// <summary>A burst of coins with the player away: how long from the last coin until every coin sleeps.</summary>
    private static void PileSettle()
    {
        var run = new ShopRun(0, play: false);
        while (run.Scene.Time.Time < 5f) run.Scene.Tick(Frame);
        CoinMachine machine = run.Shop.CoinMachine!;
        foreach (int burst in new[] { 10, 30 })
        {
            machine.MakeCoin(burst);
            while (machine.IsProducing) run.Scene.Tick(Frame);
            float last = run.Scene.Time.Time;
            while (run.AwakeCoins() > 0 && run.Scene.Time.Time - last < 30f) run.Scene.Tick(Frame);
            float settled = run.Scene.Time.Time - last;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "pile of {0} more coins ({1} lying): every coin asleep {2:F2} s after the last one{3}",
                burst, machine.coinList.Count, settled, run.AwakeCoins() > 0 ? " (still awake after 30 s)" : ""));
        }
        run.Scene.Unload();
    }

    private static double Slope(List<(double X, double Y)> points)
    {
        double mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        double num = points.Sum(p => (p.X - mx) * (p.Y - my));
        double den = points.Sum(p => (p.X - mx) * (p.X - mx));
        return den == 0 ? double.NaN : num / den;
    }

    /// <summary>A fresh shop with its scripted player and, when asked, a coin machine dropping extra coins.</summary>
    private sealed class ShopRun
    {
        public ShopRun(int extraCoinsPerSecond, bool play = true)
        {
            // As the desktop runs without a sound device: nothing records what was played.
            Scene = new Scene(ShopScene.Name, new EngineServices { Haptics = new SilentHaptics() }, Seed);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
            if (play)
            {
                Scene.Input.Source = ShopAutoplay.CreateEndless(Shop, Tally);
            }
            if (extraCoinsPerSecond > 0)
                Scene.CreateObject("Extra Coins").AddComponent(new ExtraCoins { Machine = Shop.CoinMachine, PerSecond = extraCoinsPerSecond });
        }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public ShopTally Tally { get; } = new();

        public int AwakeCoins()
        {
            int n = 0;
            foreach (KeyValuePair<SceneObject, List<SceneObject>> entry in Shop.Pool!.poolDictionary)
            {
                foreach (SceneObject copy in entry.Value)
                {
                    if (!copy.ActiveInHierarchy) continue;
                    Rigidbody? rb = copy.GetComponent<Coin>()?.rb;
                    if (rb is not null && !rb.IsKinematic && !rb.IsSleeping) n++;
                }
            }
            return n;
        }
    }

    /// <summary>Drops extra coins at a steady rate, as if more customers paid.</summary>
    private sealed class ExtraCoins : Component
    {
        public CoinMachine? Machine;
        public int PerSecond;
        private float _due;

        protected internal override void OnFrame()
        {
            _due += Scene.Time.DeltaTime * PerSecond;
            while (_due >= 1f)
            {
                _due -= 1f;
                Machine!.DropACoin();
            }
        }
    }
}
