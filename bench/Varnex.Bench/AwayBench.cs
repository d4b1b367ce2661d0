using System.Diagnostics;
using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Time away on the late shop (see <see cref="LateShop"/>, the same builder as the late bench): after its warm-up the
/// player leaves (no input, no paper runs) and 8 hours away are caught up the way the game catches them up at start.
/// Prints what the shop did and, last, the summary line a script reads:
/// "away: 8.0 h in &lt;seconds&gt; s (&lt;speed-up&gt;x), earned &lt;money&gt;$".
/// `--hours H` catches up H hours; `--step S` steps S seconds instead of 1/60 s; `--compare S` runs one hour (or H) at 1/60 s
/// and one at S on two late shops of the same seed and prints the money each earned; `--probe` prints one run part by
/// part (see <see cref="AwayProbe"/>); `--small S` compares 1/60 s with S on the away tests' small early shop (see
/// <see cref="SmallAway"/>).
/// </summary>
internal static class AwayBench
{
    public static int Run(string[] args)
    {
        double hours = Option(args, "--hours", args.Contains("--compare") ? 1 : 8);
        float step = (float)Option(args, "--step", AwayBalance.CatchUpStep);
        if (args.Contains("--small"))
            return SmallAway.Run((float)Option(args, "--small", 0.1), (int)Option(args, "--seed", 7), Option(args, "--minutes", 20), args.Contains("--trace"));
        if (args.Contains("--probe")) return AwayProbe.Run(hours, step, (int)Option(args, "--seed", LateShop.Seed));
        if (args.Contains("--compare"))
        {
            float coarse = (float)Option(args, "--compare", 0.05);
            int seed = (int)Option(args, "--seed", LateShop.Seed);
            (double fineWall, int fine) = CatchUp(hours, AwayBalance.PlayStep, seed);
            (double roughWall, int rough) = CatchUp(hours, coarse, seed);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "away, {0:G4} h, seed {1}: earned {2}$ at 1/60 s ({3:F1} s), {4}$ at {5} s ({6:F1} s) ({7:+0.00;-0.00}%)",
                hours, seed, fine, fineWall, rough, coarse, roughWall, 100.0 * (rough - fine) / Math.Max(1, fine)));
            return 0;
        }
        (double wall, int earned) = CatchUp(hours, step);
        double speedUp = hours * 3600 / wall;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "away: {0:F1} h in {1:F1} s ({2:F0}x), earned {3}$", hours, wall, speedUp, earned));
        return 0;
    }

    private static (double Wall, int Earned) CatchUp(double hours, float step, int seed = LateShop.Seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "varnex-away-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        try
        {
            using LateShop late = LateShop.Create(dir, seed: seed);
            Shop shop = late.Shop;
            // The player has left: nobody carries papers to the teachers either.
            late.Scene.AllObjects().FirstOrDefault(o => o.Name == "Paper Runs")?.SetActive(false);
            int servedBefore = late.Tally.Served;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            var clock = Stopwatch.StartNew();
            AwayReport report = AwayCatchUp.Given(shop, hours * 3600, step).RunToEnd();
            double wall = clock.Elapsed.TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "away, {0:F1} h at a {1:G4} s step: {2:F1} s of wall time, {3:F2} us per simulated 1/60 s; {4} earned, {5} waiting, {6} goods served, {7} customers, {8} goods made; {9:F1} MB allocated, GC gen0 {10}",
                hours, step, wall, wall * 1e6 / (hours * 3600 * 60), report.Earned, report.Waiting, late.Tally.Served - servedBefore, report.Served,
                report.Made, bytes / 1048576.0, GC.CollectionCount(0) - gc0));
            foreach (AwayFloor f in report.Floors)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  floor {0}: {1} earned, {2} waiting, {3} customers, {4} made",
                    f.Floor, f.Earned, f.Waiting, f.Served, f.Made));
            }
            Console.WriteLine("  lying: " + string.Join(' ', shop.Floors.Select(f => f.CoinMachine.coinList.Count.ToString(CultureInfo.InvariantCulture)))
                + ", by the trash cans " + shop.Groups.Sum(g => g.Trash.coinMachine?.coinList.Count ?? 0).ToString(CultureInfo.InvariantCulture)
);
            return (wall, report.Earned);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }
}
