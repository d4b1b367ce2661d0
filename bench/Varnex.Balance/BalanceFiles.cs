using System.Globalization;
using System.Text;
using Varnex.Game;

namespace Varnex.Balance;

/// <summary>The report's CSV files: purchases.csv (one row per finished purchase) and minutes.csv (one row per game-minute).</summary>
internal static class BalanceFiles
{
    public const string PurchasesFile = "purchases.csv";
    public const string MinutesFile = "minutes.csv";
    public const string PurchasesHeader = "game_s,what,price";

    private static readonly CultureInfo _inv = CultureInfo.InvariantCulture;

    public static void Write(string dir, SeedResult run)
    {
        Directory.CreateDirectory(dir);
        var purchases = new StringBuilder(PurchasesHeader).Append('\n');
        foreach (ShopPurchase p in run.Purchases)
            purchases.Append(p.At.ToString("0.00", _inv)).Append(',').Append(Quote(p.What)).Append(',').Append(p.Price.ToString(_inv)).Append('\n');
        File.WriteAllText(Path.Combine(dir, PurchasesFile), purchases.ToString());

        var minutes = new StringBuilder("minute,money");
        for (int f = 0; f < run.Floors; f++) minutes.Append(",income_floor").Append(f.ToString(_inv));
        minutes.Append(",income_school,served,coins_lying,banked\n");
        foreach (MinuteRow row in run.Rows)
        {
            minutes.Append(row.Minute.ToString(_inv)).Append(',').Append(row.Money.ToString(_inv));
            foreach (long income in row.IncomeOnFloor) minutes.Append(',').Append(income.ToString(_inv));
            minutes.Append(',').Append(row.SchoolIncome.ToString(_inv)).Append(',').Append(row.Served.ToString(_inv))
                .Append(',').Append(row.CoinsLying.ToString(_inv)).Append(',').Append(row.Banked.ToString(_inv)).Append('\n');
        }
        File.WriteAllText(Path.Combine(dir, MinutesFile), minutes.ToString());
    }

    // The names are the shop's own and hold no comma or quote today; one that did would still read back whole.
    private static string Quote(string s) => s.Contains(',') || s.Contains('"') ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
}
