using System.Globalization;
using System.Text;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// What a catch-up did, part by part, to tell where a coarse step earns differently from 1/60 s: per group the
/// customers served, the goods its machines and loaders made, the switches of its bot, the goods served at its zones
/// and the money its trash machine took; per floor the money its coin machine took. One line per run, "probe seed=…
/// step=… key=value …", so runs of several seeds and steps can be set side by side by a script.
/// `away --probe --seed N --step S --hours H`.
/// </summary>
internal static class AwayProbe
{
    public static int Run(double hours, float step, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "varnex-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        try
        {
            using LateShop late = LateShop.Create(dir, seed: seed);
            Shop shop = late.Shop;
            late.Scene.AllObjects().FirstOrDefault(o => o.Name == "Paper Runs")?.SetActive(false);
            IReadOnlyList<ShopGroup> groups = shop.Groups;
            int[] served0 = [.. groups.Select(g => g.Customers.Served)];
            int[] made0 = [.. groups.Select(g => g.Machines.Values.Sum(m => m.Made))];
            int[] loaded0 = [.. groups.Select(g => g.Loaders.Sum(l => l.Made))];
            int[] trash0 = [.. groups.Select(g => g.Trash.coinMachine?.Waiting ?? 0)];
            int[] floor0 = [.. shop.Floors.Select(f => f.CoinMachine.Waiting)];
            int[] switches = new int[groups.Count];
            object?[] lastState = [.. groups.Select(g => (object?)g.Bot.Logic.botState)];
            int goods0 = late.Tally.Served;

            // A customer's visit in two halves, as the ticks see them: from served to the next order (the walk in, timed
            // calls and turns only), and from the order to served (the zones serving, which waits on the goods).
            bool[] ordering = [.. groups.Select(g => g.Customers.requestedStacks.Count > 0)];
            double[] since = new double[groups.Count];
            double[] walkIn = new double[groups.Count], order = new double[groups.Count];
            int[] walks = new int[groups.Count], orders = new int[groups.Count];
            // The bot's walks: how many, and the time spent walking.
            bool[] walking = new bool[groups.Count];
            int[] botWalks = new int[groups.Count];
            double[] botWalking = new double[groups.Count];
            AwayCatchUp catchUp = AwayCatchUp.Given(shop, hours * 3600, step);
            while (!catchUp.Advance(1))
            {
                double t = late.Scene.Time.TimeExact;
                for (int i = 0; i < groups.Count; i++)
                {
                    object? now = groups[i].Bot.Logic.botState;
                    if (!ReferenceEquals(now, lastState[i])) switches[i]++;
                    lastState[i] = now;
                    bool w = now is BotStateBase { IsApproaching: true };
                    if (w) botWalking[i] += step;
                    if (w && !walking[i]) botWalks[i]++;
                    walking[i] = w;
                    bool o = groups[i].Customers.requestedStacks.Count > 0;
                    if (o == ordering[i]) continue;
                    if (since[i] > 0)
                    {
                        if (o) { walkIn[i] += t - since[i]; walks[i]++; }
                        else { order[i] += t - since[i]; orders[i]++; }
                    }
                    since[i] = t;
                    ordering[i] = o;
                }
            }
            AwayReport report = catchUp.Report!;

            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"probe seed={seed} step={step:G9} hours={hours:G4} earned={report.Earned} served={report.Served} made={report.Made} goods={late.Tally.Served - goods0}");
            for (int i = 0; i < shop.Floors.Count; i++)
                line.Append(CultureInfo.InvariantCulture, $" floor{i}={shop.Floors[i].CoinMachine.Waiting - floor0[i]}");
            for (int i = 0; i < groups.Count; i++)
            {
                ShopGroup g = groups[i];
                line.Append(CultureInfo.InvariantCulture,
                    $" g{i}.served={g.Customers.Served - served0[i]} g{i}.made={g.Machines.Values.Sum(m => m.Made) - made0[i]} g{i}.loaded={g.Loaders.Sum(l => l.Made) - loaded0[i]} g{i}.bot={switches[i]} g{i}.trash={(g.Trash.coinMachine?.Waiting ?? 0) - trash0[i]} g{i}.walkin={walkIn[i] / Math.Max(1, walks[i]):F4} g{i}.order={order[i] / Math.Max(1, orders[i]):F4} g{i}.walks={botWalks[i]} g{i}.walk={botWalking[i] / Math.Max(1, botWalks[i]):F4} g{i}.still={(hours * 3600 - botWalking[i]) / Math.Max(1, botWalks[i]):F4}");
            }
            Console.WriteLine(line.ToString());
            return 0;
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
