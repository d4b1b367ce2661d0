using System.Diagnostics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Cost of one committed preference set (and of a cached get) for each durability setting: on the calling thread,
/// which hands the commit to the store's writer, and until the writer has written them all.
/// </summary>
internal static class PrefsBench
{
    public static int Run(string[] args)
    {
        int count = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 5000;
        string? dirArg = args.Length > 2 ? args[2] : null;
        string root = dirArg ?? Path.Combine(Path.GetTempPath(), "varnex-prefs-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Console.WriteLine($"prefs: {count} committed sets per mode, database in {root}");
        try
        {
            foreach (PreferenceDurability mode in (ReadOnlySpan<PreferenceDurability>)[PreferenceDurability.Normal, PreferenceDurability.Full])
            {
                Measure(Path.Combine(root, $"prefs-{mode}.db"), mode, count);
            }
            MeasureEvents(Path.Combine(root, "prefs-events.db"), Math.Max(200, count / 10));
            MeasureCheckpoints(Path.Combine(root, "prefs-checkpoints.db"), 40);
        }
        finally
        {
            if (dirArg is null) Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    private static void Measure(string path, PreferenceDurability mode, int count)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var store = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path, log, mode);
        string[] keys = new string[16];
        for (int i = 0; i < keys.Length; i++) keys[i] = "key" + i;

        // As many sets as measured, first: the measured ones come faster than the writer writes them, and the
        // batches they wait in are then already made, as they are after the first minutes of play.
        for (int i = 0; i < count; i++) store.SetInt(keys[i % keys.Length], i);
        store.WaitForBackground();

        long[] ticks = new long[count];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // A new value each time, so every set is a real commit.
            store.SetInt(keys[i % keys.Length], 1000 + i);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        double totalUs = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        store.WaitForBackground();
        double writtenUs = Stopwatch.GetElapsedTime(start).TotalMicroseconds;

        int sink = 0;
        const int Gets = 1_000_000;
        long g0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Gets; i++) sink += store.GetInt(keys[i & 15]);
        double getNs = Stopwatch.GetElapsedTime(g0).TotalNanoseconds / Gets;
        store.Dispose();

        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"  {mode,-6} set: mean {totalUs / count,7:F1} us  median {Us(ticks[count / 2]),7:F1} us  " +
            $"p99 {Us(ticks[count * 99 / 100]),7:F1} us  max {Us(ticks[^1]),8:F1} us  alloc {bytes / (double)count,5:F0} B/set  " +
            $"written: {writtenUs / count,7:F1} us/set" +
            $"   get: {getNs:F1} ns (checksum {sink & 1})");
    }

    private static SqlitePreferenceStore OpenQuiet(string path)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        return (SqlitePreferenceStore)SqlitePreferenceStore.Open(path, log);
    }

    private static double Us(long t) => t * 1e6 / Stopwatch.Frequency;

    private static string Stats(long[] ticks)
    {
        Array.Sort(ticks);
        double mean = 0;
        foreach (long t in ticks) mean += Us(t);
        mean /= ticks.Length;
        return $"mean {mean,7:F1} us  median {Us(ticks[ticks.Length / 2]),7:F1} us  p99 {Us(ticks[ticks.Length * 99 / 100]),8:F1} us  max {Us(ticks[^1]),8:F1} us";
    }

    /// <summary>A payment step (money and what is due) as one event, and a purchase as a durable event.</summary>
    private static void MeasureEvents(string path, int count)
    {
        using SqlitePreferenceStore store = OpenQuiet(path);
        long[] step = new long[count], purchase = new long[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            using (store.BeginEvent())
            {
                store.SetInt("Money", 10_000 - i);
                store.SetInt("ProductionZoneMechanic remainingPriceCoke", 5_000 - i);
            }
            step[i] = Stopwatch.GetTimestamp() - t0;
            t0 = Stopwatch.GetTimestamp();
            using (store.BeginEvent(durable: true))
            {
                store.SetInt("Money", 20_000 - i);
                store.SetInt("ProductionZoneMechanic remainingPriceCoke", 0);
                store.SetInt("ProductionZoneMechanicCoke", i & 1);
                store.SetInt("ProductionZoneMechanicCokeCount", i);
            }
            purchase[i] = Stopwatch.GetTimestamp() - t0;
        }
        Console.WriteLine($"  payment step (2 keys, one event):      {Stats(step)}");
        Console.WriteLine($"  purchase (4 keys, durable event):      {Stats(purchase)}");
    }

    /// <summary>
    /// A checkpoint after 20 s of busy play (a coin every 0.2 s, a payment step every 0.5 s): its cost on the
    /// calling thread, and what starting it in the background costs the frame that does so.
    /// </summary>
    private static void MeasureCheckpoints(string path, int rounds)
    {
        using SqlitePreferenceStore store = OpenQuiet(path);
        long[] inline = new long[rounds], frame = new long[rounds], background = new long[rounds];
        int money = 0;
        void Play()
        {
            for (int k = 0; k < 100; k++)
            {
                store.SetInt("Money", ++money);
                if (k % 3 == 0)
                {
                    using (store.BeginEvent())
                    {
                        store.SetInt("Money", ++money);
                        store.SetInt("Loaders0Price1", money % 300);
                    }
                }
            }
        }
        double clock = 0;
        for (int i = 0; i < rounds; i++)
        {
            Play();
            // The writer first writes what play handed it; the figures are the checkpoint's own.
            store.WaitForBackground();
            long t0 = Stopwatch.GetTimestamp();
            store.CheckpointNow();
            inline[i] = Stopwatch.GetTimestamp() - t0;

            Play();
            store.WaitForBackground();
            clock += SqlitePreferenceStore.CheckpointSeconds;
            t0 = Stopwatch.GetTimestamp();
            store.Upkeep(clock);
            frame[i] = Stopwatch.GetTimestamp() - t0;
            store.WaitForBackground();
            background[i] = Stopwatch.GetTimestamp() - t0;
        }
        Console.WriteLine($"  checkpoint on the game thread:         {Stats(inline)}");
        Console.WriteLine($"  frame that starts a background one:    {Stats(frame)}");
        Console.WriteLine($"  background checkpoint until done:      {Stats(background)}   ({store.CheckpointsDone} done)");
    }
}
