using System.Diagnostics;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>Cost of one committed preference set (and of a cached get) for each durability setting.</summary>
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

        for (int i = 0; i < 500; i++) store.SetInt(keys[i % keys.Length], i);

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

        int sink = 0;
        const int Gets = 1_000_000;
        long g0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Gets; i++) sink += store.GetInt(keys[i & 15]);
        double getNs = Stopwatch.GetElapsedTime(g0).TotalNanoseconds / Gets;
        store.Dispose();

        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"  {mode,-6} set: mean {totalUs / count,7:F1} us  median {Us(ticks[count / 2]),7:F1} us  " +
            $"p99 {Us(ticks[count * 99 / 100]),7:F1} us  max {Us(ticks[^1]),8:F1} us  alloc {bytes / (double)count,5:F0} B/set" +
            $"   get: {getNs:F1} ns (checksum {sink & 1})");
    }
}
