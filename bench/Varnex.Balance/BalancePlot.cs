using ScottPlot;
using SkiaSharp;
using Varnex.Game;

namespace Varnex.Balance;

/// <summary>
/// The report's picture, 1600×900: above, money and income per minute over game time with every purchase marked on the
/// money line and named; below, the waits between purchases as bars as wide as the wait, against the targets. With
/// several seeds the lines are the medians, each with its 10–90 % band, and the purchases and waits are the first seed's.
/// </summary>
internal static class BalancePlot
{
    public const string FileName = "balance.png";
    public const int Width = 1600;
    public const int Height = 900;

    private static readonly Color _moneyColor = Color.FromHex("#1565C0");
    private static readonly Color _incomeColor = Color.FromHex("#2E7D32");
    private static readonly Color _schoolColor = Color.FromHex("#EF6C00");
    private static readonly Color _waitColor = Color.FromHex("#78909C");
    private static readonly Color _longWaitColor = Color.FromHex("#C62828");

    public static void Write(string path, IReadOnlyList<SeedResult> runs, string title)
    {
        SeedResult first = runs[0];
        int minutes = first.Rows.Count;
        double[] x = [.. Enumerable.Range(1, minutes).Select(m => (double)m)];
        double[][] money = [.. runs.Select(r => r.Rows.Select(row => (double)row.Money).ToArray())];
        // Income comes in bursts as the coins are collected: a five-minute mean reads better than each minute's sum.
        double[][] income = [.. runs.Select(r => Mean5([.. r.Rows.Select(row => (double)(row.IncomeOnFloor.Sum() + row.SchoolIncome))]))];
        double[][] school = [.. runs.Select(r => Mean5([.. r.Rows.Select(row => (double)row.SchoolIncome)]))];

        var top = new Plot();
        top.Title(title);
        top.Axes.Left.Label.Text = "money";
        top.Axes.Right.Label.Text = "income per minute";
        top.Axes.Bottom.Label.Text = "game minute";
        bool band = runs.Count > 1;
        Line(top, x, money, _moneyColor, band ? "money (median, 10-90 % band)" : "money", top.Axes.Left, band);
        Line(top, x, income, _incomeColor, band ? "income/min, 5-min mean (median, 10-90 % band)" : "income/min, 5-min mean", top.Axes.Right, band);
        Line(top, x, school, _schoolColor, band ? "school income/min, 5-min mean (median)" : "school income/min, 5-min mean", top.Axes.Right, false);

        // Every purchase of the first seed on its money line, named; the names take turns over four heights so close ones part.
        double moneyTop = Math.Max(1, money[0].DefaultIfEmpty(0).Max());
        int k = 0;
        foreach (ShopPurchase p in first.Purchases)
        {
            double at = p.At / 60.0;
            if (at > minutes) break;
            int row = Math.Clamp((int)Math.Floor(at) - 1, 0, minutes - 1);
            double y = minutes > 0 ? money[0][row] : 0;
            var marker = top.Add.Marker(at, y, MarkerShape.FilledCircle, 6, _moneyColor);
            marker.Axes.YAxis = top.Axes.Left;
            var label = top.Add.Text(p.What, at, y + (moneyTop * (0.04 + (0.05 * (k % 4)))));
            label.LabelFontSize = 10;
            label.LabelRotation = -60;
            label.LabelFontColor = Color.FromHex("#37474F");
            label.Axes.YAxis = top.Axes.Left;
            k++;
        }
        top.Axes.SetLimitsX(0, minutes);
        top.Axes.SetLimitsY(0, moneyTop * 1.3, top.Axes.Left);
        top.Axes.SetLimitsY(0, Math.Max(1, Quantile(income, band ? 0.9 : 0.5).DefaultIfEmpty(0).Max()) * 1.1, top.Axes.Right);
        top.ShowLegend(Alignment.UpperLeft);

        var bottom = new Plot();
        bottom.Axes.Left.Label.Text = "wait (minutes)";
        bottom.Axes.Bottom.Label.Text = "game minute";
        var bars = new List<Bar>();
        foreach (Wait w in BalanceTargets.Waits(first.Purchases, minutes * 60f))
        {
            double from = w.From / 60.0, to = w.To / 60.0, length = w.Seconds / 60.0;
            double limit = w.To <= BalanceTargets.FirstHour ? BalanceTargets.FirstHourWait / 60.0 : BalanceTargets.ThreeHoursWait / 60.0;
            bars.Add(new Bar
            {
                Position = (from + to) / 2,
                Value = length,
                Size = Math.Max(0.05, to - from),
                FillColor = length > limit ? _longWaitColor : _waitColor,
                LineWidth = 0,
            });
        }
        bottom.Add.Bars(bars);
        var fiveMinutes = bottom.Add.HorizontalLine(BalanceTargets.FirstHourWait / 60.0, 1, _longWaitColor, LinePattern.Dashed);
        fiveMinutes.LegendText = "target: 5 min in the first hour";
        var tenMinutes = bottom.Add.HorizontalLine(BalanceTargets.ThreeHoursWait / 60.0, 1, _longWaitColor, LinePattern.Dotted);
        tenMinutes.LegendText = "target: 10 min in the first three hours";
        bottom.ShowLegend(Alignment.UpperLeft);
        bottom.Axes.SetLimitsX(0, minutes);
        bottom.Axes.SetLimitsY(0, Math.Max(11, bars.Select(b => b.Value).DefaultIfEmpty(0).Max() * 1.1));

        var picture = new Multiplot(top);
        picture.Subplots.Add(bottom);
        var rows = new ScottPlot.MultiplotLayouts.DraggableRows();
        rows.SetHeights([Height * 0.7f, Height * 0.3f]);
        picture.Layout = rows;
        picture.SharedAxes.ShareX([top, bottom]);

        var info = new SKImageInfo(Width, Height);
        using SKSurface surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.White);
        picture.Render(surface.Canvas, new PixelRect(0, Width, Height, 0));
        using SKImage image = surface.Snapshot();
        using SKData png = image.Encode(SKEncodedImageFormat.Png, 100);
        using FileStream file = File.Create(path);
        png.SaveTo(file);
    }

    /// <summary>The median over the runs as a line; with <paramref name="band"/>, the 10–90 % band under it.</summary>
    private static void Line(Plot plot, double[] x, double[][] series, Color color, string name, IYAxis axis, bool band)
    {
        double[] median = Quantile(series, 0.5);
        if (band)
        {
            var fill = plot.Add.FillY(x, Quantile(series, 0.1), Quantile(series, 0.9));
            fill.FillColor = color.WithAlpha(0.18);
            fill.LineWidth = 0;
            fill.Axes.YAxis = axis;
        }
        var line = plot.Add.Scatter(x, median, color);
        line.MarkerSize = 0;
        line.LineWidth = 2;
        line.LegendText = name;
        line.Axes.YAxis = axis;
    }

    /// <summary>Each minute's mean over it and the four before it.</summary>
    private static double[] Mean5(double[] values)
    {
        var mean = new double[values.Length];
        double sum = 0;
        for (int i = 0; i < values.Length; i++)
        {
            sum += values[i];
            if (i >= 5) sum -= values[i - 5];
            mean[i] = sum / Math.Min(i + 1, 5);
        }
        return mean;
    }

    /// <summary>The <paramref name="q"/> quantile across the runs at each minute (linear between the two nearest).</summary>
    public static double[] Quantile(double[][] series, double q)
    {
        int n = series.Min(s => s.Length);
        var result = new double[n];
        var column = new double[series.Length];
        for (int i = 0; i < n; i++)
        {
            for (int r = 0; r < series.Length; r++) column[r] = series[r][i];
            Array.Sort(column);
            double pos = q * (column.Length - 1);
            int lo = (int)Math.Floor(pos), hi = Math.Min(column.Length - 1, lo + 1);
            result[i] = column[lo] + ((column[hi] - column[lo]) * (pos - lo));
        }
        return result;
    }
}
