using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Running bots, headless: the shop with 1, 2 and 4 groups, each a copy of the drinks group on a floor of its own,
/// water and coke open, no player input; once with every group's bot owned, once with none. The bench takes every
/// coin away as soon as it lands (as a player standing at each coin machine would), so the coins the bots earn do
/// not pile up and the figures are those of walking, trading bots. Prints µs per 1/60 s tick (mean, p50, p99) and
/// bytes allocated per tick in steady state, what the bots did, and the cost per bot: against the same shop without
/// bots, and the growth from 1 to 4 bots. The log has a sink that keeps nothing, so lines are made as in the game.
/// Times are the quickest of three rounds; bytes are the same in every round.
/// </summary>
internal static class BotBench
{
    private const float Frame = 1f / 60f;
    private const int Seed = 7;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        // Ten minutes in, every pool and list the loop needs has grown to its size.
        float warm = quick ? 120f : 600f;
        float measured = quick ? 60f : 600f;
        // A throwaway pass over every case, so the JIT has compiled the hot paths before anything is timed.
        foreach (int n in new[] { 1, 2, 4 })
        {
            Measure(n, bots: false, 30f, 30f);
            Measure(n, bots: true, 30f, 30f);
        }

        // Each case runs in several rounds and keeps its quickest: the runs repeat exactly, so what differs
        // between rounds is the machine's other work.
        int rounds = quick ? 1 : 3;
        var rows = new List<(int Groups, Result Off, Result On)>();
        foreach (int n in new[] { 1, 2, 4 })
        {
            Result off = Best(rounds, () => Measure(n, bots: false, warm, measured));
            Result on = Best(rounds, () => Measure(n, bots: true, warm, measured));
            rows.Add((n, off, on));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} groups: no bots {1:F2} us/tick (p50 {2:F2}, p99 {3:F2}), {4:F2} B/tick | {0} bots {5:F2} us/tick (p50 {6:F2}, p99 {7:F2}), {8:F2} B/tick; per bot {9:F0} switches, {10:F0} deliveries, {11:F0} coins taken (without bots {12:F0} a group)",
                n, off.Mean, off.P50, off.P99, off.Bytes, on.Mean, on.P50, on.P99, on.Bytes,
                (double)on.Switches / n, (double)on.Deliveries / n, (double)on.Coins / n, (double)off.Coins / n));
        }
        foreach ((int n, Result off, Result on) in rows)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "per bot at {0} against no bots: +{1:F2} us/tick (p50 +{2:F2}), +{3:F2} B/tick", n,
                (on.Mean - off.Mean) / n, (on.P50 - off.P50) / n, (on.Bytes - off.Bytes) / n));
        }
        (int _, Result off1, Result on1) = rows[0];
        (int _, Result off4, Result on4) = rows[^1];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "growth from 1 to 4 bots, a bot added (its group's cost without a bot taken off): +{0:F2} us/tick (p50 +{1:F2}), +{2:F2} B/tick",
            ((on4.Mean - off4.Mean) - (on1.Mean - off1.Mean)) / 3, ((on4.P50 - off4.P50) - (on1.P50 - off1.P50)) / 3,
            ((on4.Bytes - off4.Bytes) - (on1.Bytes - off1.Bytes)) / 3));
        return 0;
    }

    private static Result Best(int rounds, Func<Result> measure)
    {
        Result best = measure();
        for (int i = 1; i < rounds; i++)
        {
            Result r = measure();
            best.Mean = Math.Min(best.Mean, r.Mean);
            best.P50 = Math.Min(best.P50, r.P50);
            best.P99 = Math.Min(best.P99, r.P99);
        }
        return best;
    }

    private sealed class Result
    {
        public double Mean, P50, P99, Bytes;
        public int Switches, Deliveries, Coins;
    }

    private sealed class DropSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
        }
    }

    private static Result Measure(int groups, bool bots, float warm, float seconds)
    {
        var services = new EngineServices();
        services.Log.AddSink(new DropSink());
        IPreferenceStore prefs = services.Preferences;
        prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 1);
        prefs.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Coke), 1);
        prefs.SetInt(ScoreManager.TutorialKey, 1);
        // Every group's area and every floor bought.
        for (int i = 1; i < 4; i++)
        {
            prefs.SetInt(MachineOpener.KeyOf(i), 1);
            prefs.SetInt(RoofOpener.KeyPrefix + i.ToString(CultureInfo.InvariantCulture), 1);
        }
        var floors = new List<FloorLayout>();
        var rows = new List<GroupRow>();
        for (int i = 0; i < groups; i++)
        {
            // Floors of the ground floor's plan, without sales of the floor above.
            floors.Add(ShopLayout.Floors[0] with { Index = i, Origin = new Vector3(0f, ShopLayout.FloorHeight * i, 0f), NextFloorSale = null });
            GroupRow row = ShopBalance.Groups[0] with { Type = (MachineTypes)i, Id = "group" + i, BotStationKey = i + 1, Floor = i };
            rows.Add(row);
            if (bots) prefs.SetInt(BotPurhcase.KeyOf(row.Type), 1);
        }
        var scene = new Scene(ShopScene.Name, services, Seed);
        Shop shop = ShopScene.BuildShop(scene, floors, rows);
        // The player's floor is the top one: every floor stands in place (one above it would be parked far away).
        scene.Instance<RoofManagers>()!.currentRoof = groups - 1;
        List<CoinMachine> coinMachines = [.. scene.FindComponents<CoinMachine>(includeInactive: true)];
        ObjectsPool pool = shop.Pool!;
        var result = new Result();
        while (scene.Time.Time < warm)
        {
            scene.Tick(Frame);
            TakeCoins(coinMachines, pool);
        }

        var last = new IBotState?[groups];
        var zoneCounts = new int[groups];
        for (int g = 0; g < groups; g++) last[g] = shop.Groups[g].Bot.Logic.botState;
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
            result.Coins += TakeCoins(coinMachines, pool);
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
        result.P99 = samples[(int)(ticks * 0.99)];
        result.Bytes = (double)bytes / ticks;
        scene.Unload();
        return result;
    }

    /// <summary>Puts every coin lying at a coin machine back into the pool, as the player's collecting would, without the money.</summary>
    private static int TakeCoins(List<CoinMachine> machines, ObjectsPool pool)
    {
        int taken = 0;
        foreach (CoinMachine machine in machines)
        {
            foreach (Coin coin in machine.coinList)
            {
                coin.SceneObject.SetActive(false);
                coin.Transform.SetParent(pool.Transform);
            }
            taken += machine.coinList.Count;
            machine.coinList.Clear();
        }
        return taken;
    }
}
