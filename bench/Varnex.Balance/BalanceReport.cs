/*
 * Turns a command line into options, plays the seeds in parallel and reduces the results to CSVs,
 * a plot and printed verdicts. Run takes what Parse returns, fills one result per seed and passes
 * the list to Write, which also accepts runs already made. The list stays in seed order and must
 * not be empty, because its first element supplies the top-level CSVs, the purchase list and the
 * listed waits. A missed target is only printed.
 */
using System.Globalization;
using Varnex.Game;

namespace Varnex.Balance;

/// <summary>What the report is asked for: game-minutes, pace, folder, the first seed and how many seeds.</summary>
internal sealed record BalanceOptions(float Minutes, ScriptedPace Pace, string Out, int Seed = BalanceOptions.DefaultSeed, int Seeds = 1)
{
    /// <summary>The desktop's default seed.</summary>
    public const int DefaultSeed = 1;

    public const string Usage =
        "usage: Varnex.Balance --minutes N [--pace full|human] --out DIR [--seed S] [--seeds K] [--content FILE]";

    /// <summary>The options of a command line, or null with the reason in <paramref name="error"/>.</summary>
    public static BalanceOptions? Parse(string[] args, out string? error, out string? content)
    {
        // Zero minutes and a null folder mean "not given", which the check after the loop relies
        // on.
        float minutes = 0;
        ScriptedPace pace = ScriptedPace.Full;
        string? dir = null;
        int seed = DefaultSeed, seeds = 1;
        content = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the known options reject null, so a
            // trailing one ends in the error below.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (args[i])
            {
                case "--minutes": ok = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0; break;
                case "--pace":
                    ScriptedPace? named = value is null ? null : ScriptedPace.Named(value);
                    ok = named is not null;
                    pace = named ?? pace;
                    break;
                case "--out": ok = !string.IsNullOrWhiteSpace(value); dir = value; break;
                case "--seed": ok = int.TryParse(value, CultureInfo.InvariantCulture, out seed); break;
                case "--seeds": ok = int.TryParse(value, CultureInfo.InvariantCulture, out seeds) && seeds > 0; break;
                case "--content": ok = !string.IsNullOrWhiteSpace(value); content = value; break;
                default:
                    error = "unknown option " + args[i];
                    return null;
            }
            if (!ok)
            {
                error = "bad or missing value for " + args[i];
                return null;
            }
            // Steps over the value just read; with the loop's own step, "--minutes 60 --out d" is
            // visited at 0 and 2.
            i++;
        }
        if (minutes <= 0 || dir is null)
        {
            error = "--minutes and --out are needed";
            return null;
        }
        return new BalanceOptions(minutes, pace, dir, seed, seeds);
    }
}

/// <summary>
/// The balance report: runs the seeds side by side on all cores, writes each seed's CSVs (the first seed's at the top
/// of the folder, every seed's under seed-&lt;n&gt;/ when there are several) and the plot, and says how the runs
/// stand against the targets.
/// </summary>
internal static class BalanceReport
{
    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static IReadOnlyList<SeedResult> Run(BalanceOptions options, TextWriter output)
    {
        // Each worker writes only its own slot, so no lock is needed and the order is by seed,
        // whichever finishes first.
        var results = new SeedResult[options.Seeds];
        // Returns once all seeds are played, so Write sees a full array. Seed 5 with three seeds
        // plays 5, 6 and 7.
        Parallel.For(0, options.Seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => results[i] = BalanceRun.Play(options.Seed + i, options.Minutes, options.Pace));
        Write(options, results, output);
        return results;
    }

    /// <summary>Writes the files of runs already made and the summary; returns the first seed's run.</summary>
    public static SeedResult Write(BalanceOptions options, IReadOnlyList<SeedResult> results, TextWriter output)
    {
        Directory.CreateDirectory(options.Out);
        BalanceFiles.Write(options.Out, results[0]);
        if (options.Seeds > 1)
        {
            foreach (SeedResult r in results) BalanceFiles.Write(Path.Combine(options.Out, "seed-" + r.Seed.ToString(_inv)), r);
        }
        string title = string.Format(_inv, "Varnex balance: {0} pace, {1}", options.Pace.Name,
            options.Seeds > 1 ? $"seeds {options.Seed}-{options.Seed + options.Seeds - 1} (purchases and waits of seed {options.Seed})" : $"seed {options.Seed}");
        BalancePlot.Write(Path.Combine(options.Out, BalancePlot.FileName), results, title);
        Summarise(results, output);
        return results[0];
    }

    private static void Summarise(IReadOnlyList<SeedResult> runs, TextWriter o)
    {
        SeedResult first = runs[0];
        // Play rounds the minutes up, so asking for 59.5 gives 60 here and a 3600 s horizon,
        // enough for the first-hour verdict.
        float horizon = first.Minutes * 60f;
        o.WriteLine($"seed {first.Seed}: {first.Purchases.Count} purchases in {first.Minutes:0} game-minutes; tutorial passed at {Seconds(first.TutorialPassed)}");
        foreach (SeedResult r in runs)
        {
            // Counts the once-a-second checks in which the tally's expected money differed from
            // the shop's.
            if (r.IdentityBreaks > 0) o.WriteLine($"seed {r.Seed}: the balance did not add up at {r.IdentityBreaks} checks");
            if (r.Errors > 0) o.WriteLine($"seed {r.Seed}: {r.Errors} error(s) logged");
        }
        o.WriteLine($"seed {first.Seed}: {first.Timeouts} scripted goals timed out" +
            (first.TimedOut.Count > 0 ? " (first: " + string.Join(", ", first.TimedOut.Take(12)) + ")" : ""));
        o.WriteLine("purchases of seed " + first.Seed + ":");
        foreach (ShopPurchase p in first.Purchases) o.WriteLine($"  {Clock(p.At)}  {p.What}  {p.Price}");

        foreach ((float h, float limit, string name) in new[] { (BalanceTargets.FirstHour, BalanceTargets.FirstHourWait, "first hour"),
                     (BalanceTargets.ThreeHours, BalanceTargets.ThreeHoursWait, "first three hours") })
        {
            // Waits closes its last wait at the horizon, so judging a shorter run would count
            // unplayed time as waiting. A 60-minute run gets the first-hour verdict only.
            if (horizon < h) continue;
            List<Wait> waits = BalanceTargets.Waits(first.Purchases, h);
            // Waits returns at least the closing wait, so there is a longest one even when nothing
            // was bought.
            Wait longest = waits.MaxBy(w => w.Seconds);
            o.WriteLine($"longest wait in the {name}, seed {first.Seed}: {longest.Seconds / 60f:0.0} min ({Clock(longest.From)} {longest.After} -> {Clock(longest.To)} {longest.Before}); target <= {limit / 60f:0} min: {(longest.Seconds <= limit ? "met" : "MISSED")}");
            foreach (Wait w in waits.OrderByDescending(w => w.Seconds).Take(3))
                o.WriteLine($"    {w.Seconds / 60f:0.0} min  {Clock(w.From)} {w.After} -> {Clock(w.To)} {w.Before}");
            if (runs.Count > 1)
            {
                double[] longestOf = [.. runs.Select(r => (double)BalanceTargets.Longest(r.Purchases, h).Seconds)];
                // Quantile works across series at each position, so each seed's longest wait
                // becomes a series of one value. Waits of 240, 300, 420 and 600 s give position
                // 1.5 and a median of 360 s.
                double median = BalancePlot.Quantile([.. longestOf.Select(v => new[] { v })], 0.5)[0];
                // Sorted so that the last element is the worst seed's wait.
                Array.Sort(longestOf);
                o.WriteLine($"longest wait in the {name}, median of {runs.Count} seeds: {median / 60:0.0} min (worst {longestOf[^1] / 60:0.0} min); target <= {limit / 60f:0} min: {(median <= limit ? "met" : "MISSED")}");
            }
        }

        for (int f = 1; f < first.FloorOpened.Count; f++)
            o.WriteLine($"floor {f} open at {Seconds(first.FloorOpened[f])}" + Spread(runs, r => r.FloorOpened[f]));
        // Spread pairs the areas of different runs by position, so the runs must list the same
        // areas in the same order.
        for (int a = 0; a < first.AreaOpened.Count; a++)
            o.WriteLine($"{first.AreaOpened[a].Id} area open at {Seconds(first.AreaOpened[a].At)}" + Spread(runs, r => r.AreaOpened[a].At));
        // Payback is measured to the end of the minute that covers the price: bought at 125 s and
        // covered in minute 10, it took 475 s, printed as 7.9 min. NaN means never covered and
        // counts as missed.
        foreach ((string room, float at, int price, float back) in BalanceTargets.SchoolPaybacks(first))
        {
            o.WriteLine($"{room} bought at {Clock(at)} for {price}: paid back by the school's money " +
                (float.IsNaN(back) ? "not within the run" : $"after {back / 60f:0.0} min") +
                $"; target <= 30 min: {(!float.IsNaN(back) && back <= BalanceTargets.SchoolPayback ? "met" : "MISSED")}");
        }
    }

    private static string Spread(IReadOnlyList<SeedResult> runs, Func<SeedResult, float> at)
    {
        if (runs.Count < 2) return "";
        // NaN would sort first and make a run that never opened look the earliest; infinity puts
        // it last.
        float[] times = [.. runs.Select(at).Select(t => float.IsNaN(t) ? float.PositiveInfinity : t).Order()];
        float latest = times[^1];
        // With an even count this takes the upper middle value: 600, 900, 1200 and never give a
        // median of 1200 s and a latest of "never".
        return $" (median {Seconds(times[times.Length / 2])}, latest {(float.IsPositiveInfinity(latest) ? "never" : Clock(latest))})";
    }

    /// <summary>
    /// Infinity reaches here as Spread's median when at least half the runs never opened.
    /// </summary>
    private static string Seconds(float s) => float.IsNaN(s) || float.IsInfinity(s) ? "never" : Clock(s) + " (" + s.ToString("0", _inv) + " s)";

    /// <summary>
    /// Cuts fractions off and lets minutes run past 59: 3725.9 s reads 62:05.
    /// </summary>
    public static string Clock(float s) => float.IsNaN(s) ? "-" : $"{(int)(s / 60f)}:{(int)(s % 60f):00}";
}
