using System.Diagnostics;
using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// The late shop (see <see cref="LateShop"/>) on the real stores in a temporary folder: after the warm-up, 20
/// game-minutes of the endless scripted player, every tick timed as the headless runner ticks it (the scene, then the
/// stores' upkeep). Prints the tick's figures, what lives in the shop, and the summary line a script reads last.
/// `--minutes M` measures M game-minutes; `--growth` measures the mean at 20, 60, 150 and 300 game-minutes of one run;
/// `--write-store DIR` writes the late shop's store and save file into DIR (after the warm-up) and stops; `--dump FILE`
/// writes what the shop left after M game-minutes (objects, stored keys, log lines), to compare two builds.
/// </summary>
internal static class LateBench
{
    private const float Frame = LateShop.Frame;

    public static int Run(string[] args)
    {
        int write = Array.IndexOf(args, "--write-store");
        if (write >= 0)
        {
            if (write + 1 >= args.Length)
            {
                Console.Error.WriteLine("late: --write-store needs a folder");
                return 2;
            }
            return WriteStore(args[write + 1]);
        }

        float minutes = 20f;
        int at = Array.IndexOf(args, "--minutes");
        if (at >= 0 && at + 1 < args.Length) minutes = float.Parse(args[at + 1], CultureInfo.InvariantCulture);
        int dump = Array.IndexOf(args, "--dump");
        if (dump >= 0)
        {
            if (dump + 1 >= args.Length)
            {
                Console.Error.WriteLine("late: --dump needs a file");
                return 2;
            }
            return Dump(args[dump + 1], minutes);
        }

        string dir = Path.Combine(Path.GetTempPath(), "varnex-late-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        try
        {
            var build = Stopwatch.StartNew();
            using LateShop late = LateShop.Create(dir);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "late shop built and warmed up ({0:F0} game-minutes) in {1:F1} s, in {2}",
                LateShop.DefaultWarmupSeconds / 60f, build.Elapsed.TotalSeconds, dir));
            Describe(late);
            if (args.Contains("--growth")) return Growth(late);

            using AllocationTypes? types = AllocationTypes.StartIfAsked();
            if (types is not null) types.On = true;
            Result r = Measure(late, minutes * 60f);
            if (types is not null)
            {
                types.On = false;
                types.Print();
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "late, {0:F0} game-minutes: mean {1:F2} us/tick ({2:F2} us of process CPU), p50 {3:F2} us, p99 {4:F2} us, max {5:F1} us; {6:F1} B/tick, {7} of {8} ticks allocated (largest {9} B); GC gen0 {10}, gen1 {11}, gen2 {12}; {13:F3} store commits/tick",
                minutes, r.Mean, r.CpuMean, r.P50, r.P99, r.Max, r.BytesPerTick, r.AllocatingTicks, r.Ticks, r.Largest, r.Gc0, r.Gc1, r.Gc2, r.CommitsPerTick));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "late, ticks with a store commit: {0} ({1:F1} %), mean {2:F2} us, p99 {3:F2} us; without: mean {4:F2} us, p99 {5:F2} us; at most {6} batches waited for the store's writer",
                r.CommitTicks, 100.0 * r.CommitTicks / r.Ticks, r.CommitMean, r.CommitP99, r.QuietMean, r.QuietP99,
                (late.Services.Preferences as SqlitePreferenceStore)?.MostQueued ?? 0));
            Describe(late);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "late: {0:F0}x real time, {1:F2} us/tick mean, {2:F2} us/tick p99, {3:F1} B/tick",
                Frame * 1e6 / r.Mean, r.Mean, r.P99, r.BytesPerTick));
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static int WriteStore(string dir)
    {
        try
        {
            using LateShop late = LateShop.Create(dir);
            Describe(late);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("late: " + ex.Message);
            return 1;
        }
        Console.WriteLine($"late: the late shop's store and save file are in {dir} (--data-dir {dir})");
        return 0;
    }

    /// <summary>
    /// Plays the late shop for <paramref name="minutes"/> after the warm-up and writes what it left: every object and
    /// field, then (once it has quit) the stored keys and the log file without its wall-clock stamps. Two builds that
    /// play the same game write the same text.
    /// </summary>
    private static int Dump(string file, float minutes)
    {
        // One folder name for every run: the paths it stores are part of the text.
        string dir = Path.Combine(Path.GetTempPath(), "varnex-late-dump");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        try
        {
            var text = new System.Text.StringBuilder();
            using (LateShop late = LateShop.Create(dir))
            {
                late.Play(minutes * 60f);
                // Moments of the wall clock (when the store was last seen) differ from run to run.
                foreach (string line in SceneDump.Dump(late.Scene).Split('\n'))
                {
                    if (!line.StartsWith("    _stored=", StringComparison.Ordinal)) text.Append(line).Append('\n');
                }
            }
            text.Append("-- stored keys\n");
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, EngineServices.PreferencesFile)};Mode=ReadOnly;Pooling=False"))
            {
                c.Open();
                using Microsoft.Data.Sqlite.SqliteCommand q = c.CreateCommand();
                q.CommandText = "SELECT key, value FROM prefs ORDER BY key;";
                using Microsoft.Data.Sqlite.SqliteDataReader r = q.ExecuteReader();
                while (r.Read()) text.Append(r.GetString(0)).Append('=').Append(r.GetInt64(1).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            text.Append("-- log\n");
            foreach (string line in File.ReadLines(Path.Combine(dir, EngineServices.LogFile)))
            {
                // The wall-clock part of the stamp differs from run to run; the game time after it does not.
                text.Append(System.Text.RegularExpressions.Regex.Replace(line, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", "")).Append('\n');
            }
            File.WriteAllText(file, text.ToString());
            Console.WriteLine($"late: the late shop after {minutes.ToString(CultureInfo.InvariantCulture)} more game-minutes written to {file}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Mean µs per tick over successive stretches of one run, at 20, 60, 150 and 300 game-minutes.</summary>
    private static int Growth(LateShop late)
    {
        float played = 0f;
        foreach (float mark in new[] { 20f, 60f, 150f, 300f })
        {
            // The 10 game-minutes up to each mark are timed; the rest is played untimed.
            float measured = 10f;
            late.Play((mark - measured - played) * 60f);
            Result r = Measure(late, measured * 60f);
            played = mark;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "growth: {0,3:F0} game-minutes: mean {1:F2} us/tick, p99 {2:F2} us, {3:F1} B/tick",
                mark, r.Mean, r.P99, r.BytesPerTick));
            Describe(late);
        }
        return 0;
    }

    private static void Describe(LateShop late)
    {
        Scene scene = late.Scene;
        Shop shop = late.Shop;
        int objects = 0, active = 0;
        foreach (SceneObject o in scene.AllObjects())
        {
            objects++;
            if (o.ActiveInHierarchy) active++;
        }
        int awake = 0;
        foreach (Rigidbody body in scene.FindComponents<Rigidbody>())
        {
            if (!body.IsSleeping && !body.IsKinematic) awake++;
        }
        int bots = 0;
        foreach (BotPurhcase bot in scene.FindComponents<BotPurhcase>(includeInactive: true)) bots += bot.isPurchase ? 1 : 0;
        int rooms = 0;
        if (ClassroomsController.Instance is { } controller)
        {
            foreach (ClassroomCondition room in controller.classrooms) rooms += room.isOpen ? 1 : 0;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  at {0:F0} game-minutes: {1} objects ({2} active), {3} routines, {4} tweens, {5} awake bodies; money {6}; {7} bots, {8} classrooms open; coins lying {9}, by the trash cans {10}; {11} served, {12} coins collected, {13} purchases",
            scene.Time.Time / 60f, objects, active, scene.Routines.RunningCount, scene.Tweens.ActiveCount, awake,
            shop.Managers.ScoreManager.Money, bots, rooms,
            string.Join('/', shop.Floors.Select(f => f.CoinMachine.coinList.Count)),
            shop.Groups.Sum(g => g.Trash.GetComponentInChildren<CoinMachine>(true)?.coinList.Count ?? 0),
            late.Tally.Served, late.Tally.CoinsCollected, late.Tally.Purchases));
    }

    private sealed class Result
    {
        public double Mean, CpuMean, P50, P99, Max, BytesPerTick, CommitsPerTick;
        // Ticks that handed the store a commit, and the others.
        public double CommitMean, CommitP99, QuietMean, QuietP99;
        public int CommitTicks;
        public long Largest;
        public int Ticks, AllocatingTicks, Gc0, Gc1, Gc2;
    }

    private static Result Measure(LateShop late, float seconds)
    {
        SceneDirector director = late.Director;
        int ticks = (int)(seconds / Frame);
        var samples = new double[ticks];
        var committed = new bool[ticks];
        long bytes = 0, largest = 0;
        int allocating = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        TimeSpan cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var store = late.Services.Preferences as SqlitePreferenceStore;
        long commits0 = store?.Commits ?? 0;
        BenchMarks.Log.MeasureStart();
        for (int i = 0; i < ticks; i++)
        {
            long commitsBefore = store?.Commits ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            director.Tick(Frame);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            committed[i] = (store?.Commits ?? 0) != commitsBefore;
            if (allocated > 0)
            {
                bytes += allocated;
                allocating++;
                largest = Math.Max(largest, allocated);
            }
            samples[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        BenchMarks.Log.MeasureStop();
        var r = new Result
        {
            CommitsPerTick = (double)((store?.Commits ?? 0) - commits0) / ticks,
            Mean = samples.Average(),
            CpuMean = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMicroseconds / ticks,
            BytesPerTick = (double)bytes / ticks,
            Largest = largest,
            Ticks = ticks,
            AllocatingTicks = allocating,
            Gc0 = GC.CollectionCount(0) - gc0,
            Gc1 = GC.CollectionCount(1) - gc1,
            Gc2 = GC.CollectionCount(2) - gc2,
        };
        (r.CommitMean, r.CommitP99, r.CommitTicks) = Split(samples, committed, true);
        (r.QuietMean, r.QuietP99, _) = Split(samples, committed, false);
        Array.Sort(samples);
        r.P50 = samples[ticks / 2];
        r.P99 = samples[(int)(ticks * 0.99)];
        r.Max = samples[^1];
        return r;
    }

    /// <summary>Mean and p99 of the ticks whose commit flag is <paramref name="which"/>, and how many there are.</summary>
    private static (double Mean, double P99, int Count) Split(double[] samples, bool[] committed, bool which)
    {
        double[] part = [.. samples.Where((_, i) => committed[i] == which)];
        if (part.Length == 0) return (0, 0, 0);
        double mean = part.Average();
        Array.Sort(part);
        return (mean, part[(int)(part.Length * 0.99)], part.Length);
    }
}
