using System.Diagnostics;
using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The whole building open, headless: both floors and the three upper areas bought, every zone of the four groups
/// open and stocked, customers ordering at every counter, the coins they pay left lying by the three coin machines,
/// the player on the ground floor (or, with --ride, on floor 2). Prints the mean, p50 and p99 of a 1/60 s tick and the bytes allocated per tick.
/// </summary>
internal static class BuildingBench
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        float seconds = args.Contains("--quick") ? 60f : 300f;
        // With --ride the player rides up to floor 2 before the measure.
        bool ride = args.Contains("--ride");
        Measure(30f, ride, out _, out _, out _, out _);
        Measure(seconds, ride, out double mean, out double p50, out double p99, out double bytes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "building, {0:F0} game-seconds, all four groups open: mean {1:F2} us/tick, p50 {2:F2} us, p99 {3:F2} us, {4:F1} B/tick",
            seconds, mean, p50, p99, bytes));
        return 0;
    }

    private static void Measure(float seconds, bool ride, out double mean, out double p50, out double p99, out double bytesPerTick)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(ScoreManager.MoneyKey, 100);
        store.SetInt(RoofOpener.KeyPrefix + "1", 1);
        store.SetInt(RoofOpener.KeyPrefix + "2", 1);
        for (int i = 1; i <= 3; i++) store.SetInt(MachineOpener.KeyOf(i), 1);
        foreach (GroupRow row in ShopBalance.Groups)
        {
            foreach (ZoneRow zone in row.Zones)
            {
                store.SetInt(ProductionZoneMechanic.KeyPrefix + zone.Good, 1);
                store.SetInt(ProductionZoneMechanic.KeyPrefix + zone.Good + ProductionZoneMechanic.CountKeySuffix, 6);
            }
        }
        store.SetInt(ScoreManager.TutorialKey, 1);
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences = store;
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        scene.Tick(Frame);
        if (ride) shop.Elevator!.Buttons[2].Click();
        while (scene.Time.Time < 20f) scene.Tick(Frame);

        int ticks = (int)(seconds / Frame);
        var samples = new double[ticks];
        long bytes = 0;
        for (int i = 0; i < ticks; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(Frame);
            samples[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        mean = samples.Average();
        Array.Sort(samples);
        p50 = samples[ticks / 2];
        p99 = samples[(int)(ticks * 0.99)];
        bytesPerTick = (double)bytes / ticks;
        int lying = 0;
        foreach (ShopFloor floor in shop.Floors) lying += floor.CoinMachine.coinList.Count;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  floor {0}, {1} coins lying by the coin machines, {2} objects",
            shop.Elevator!.Roofs.currentRoof, lying, scene.AllObjects().Count()));
        scene.Unload();
    }
}
