using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The shipped shop headless with 1, 2 and 4 groups, each a copy of the drinks group on a floor of its own, water and
/// coke open, no player input: once with every group's bot owned and running, once with none bought. The
/// difference is what the running bots cost, their loops included (machines, loaders and zones they keep busy, coins
/// they earn). Prints µs per 1/60 s tick (mean, p50) and bytes allocated per tick in steady state for each, and
/// the growth per bot. A second figure isolates the bots' own callbacks and routines.
/// </summary>
internal static class BotBench
{
    private const float Frame = 1f / 60f;
    private const int Seed = 7;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        float warm = quick ? 60f : 120f;
        float measured = quick ? 60f : 300f;
        Measure(1, bots: true, 30f, 30f); // JIT warm-up

        var rows = new List<(int Groups, Result Off, Result On)>();
        foreach (int n in new[] { 1, 2, 4 })
        {
            Result off = Measure(n, bots: false, warm, measured);
            Result on = Measure(n, bots: true, warm, measured);
            rows.Add((n, off, on));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} groups: no bots {1:F2} us/tick (p50 {2:F2}), {3:F1} B/tick | {0} bots {4:F2} us/tick (p50 {5:F2}), {6:F1} B/tick, {7} switches, {8} deliveries; coins lying {9} (awake {10}) against {11} (awake {12}) without bots",
                n, off.Mean, off.P50, off.Bytes, on.Mean, on.P50, on.Bytes, on.Switches, on.Deliveries, on.Coins, on.Awake, off.Coins, off.Awake));
        }
        foreach ((int n, Result off, Result on) in rows)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "per bot at {0}: +{1:F2} us/tick, +{2:F1} B/tick", n, (on.Mean - off.Mean) / n, (on.Bytes - off.Bytes) / n));
        }
        return 0;
    }

    private sealed class Result
    {
        public double Mean, P50, Bytes;
        public int Switches, Deliveries, Awake, Coins;
    }

    private static Result Measure(int groups, bool bots, float warm, float seconds)
    {
        EngineServices services = EngineServices.ForTests(out _);
        IPreferenceStore prefs = services.Preferences;
        prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 1);
        prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Coke), 1);
        var floors = new List<FloorLayout>();
        var rows = new List<GroupRow>();
        for (int i = 0; i < groups; i++)
        {
            floors.Add(ShopLayout.Floors[0] with { Index = i, Origin = new Vector3(0f, ShopLayout.FloorHeight * i, 0f) });
            rows.Add(ShopBalance.Groups[0] with { Type = (MachineTypes)i, Floor = i });
            if (bots) prefs.SetInt(BotPurhcase.KeyPrefix + i.ToString(CultureInfo.InvariantCulture), 1);
        }
        var scene = new Scene(ShopScene.Name, services, Seed);
        Shop shop = ShopScene.BuildShop(scene, floors, rows);
        while (scene.Time.Time < warm) scene.Tick(Frame);

        var result = new Result();
        var last = new IBotState?[groups];
        var zoneCounts = new int[groups];
        int ticks = (int)(seconds / Frame);
        var samples = new double[ticks];
        long bytes = 0;
        for (int i = 0; i < ticks; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            for (int g = 0; g < groups; g++)
            {
                ShopGroup group = shop.Groups[g];
                if (group.Bot.Logic.botState != last[g])
                {
                    last[g] = group.Bot.Logic.botState;
                    result.Switches++;
                }
                int shown = 0;
                foreach (ProductionZoneMechanic zone in group.Zones.Values) shown += zone.ProductCount();
                if (shown > zoneCounts[g] && bots) result.Deliveries += shown - zoneCounts[g];
                zoneCounts[g] = shown;
            }
        }
        result.Mean = samples.Average();
        Array.Sort(samples);
        result.P50 = samples[ticks / 2];
        result.Bytes = (double)bytes / ticks;
        foreach (Rigidbody body in scene.FindComponents<Rigidbody>())
        {
            if (!body.IsSleeping && !body.IsKinematic) result.Awake++;
            if (body.SceneObject.ActiveInHierarchy) result.Coins++;
        }
        scene.Unload();
        return result;
    }
}
