using System.Globalization;

namespace Varnex.Game;

/// <summary>What one floor did while the player was away: money now waiting there, customers served, goods made.</summary>
public sealed record AwayFloor(int Floor, int Waiting, int Earned, int Served, int Made);

/// <summary>What a catch-up simulated and what the shop did meanwhile; the welcome panel shows it.</summary>
public sealed record AwayReport(
    double AwaySeconds,
    double SimulatedSeconds,
    bool Capped,
    bool Skipped,
    double WallSeconds,
    bool HasBot,
    IReadOnlyList<AwayFloor> Floors)
{
    public const string Title = "Welcome back";
    public const string NoBotHint = "Hire a bot to keep the shop working while you are away.";
    public const string CloseHint = "Click or press any key";

    /// <summary>Money waiting at the coin machines and their banks, trash machines included.</summary>
    public int Waiting => Floors.Sum(f => f.Waiting);

    /// <summary>Money the time away put there.</summary>
    public int Earned => Floors.Sum(f => f.Earned);

    public int Served => Floors.Sum(f => f.Served);

    public int Made => Floors.Sum(f => f.Made);

    /// <summary>The panel's lines under its title, in order.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new List<string>
        {
            "You were away " + AwayRules.Duration(AwaySeconds) + (Capped ? " (capped at " + AwayRules.Duration(AwayBalance.AwayCapSeconds) + ")" : ""),
        };
        if (Skipped) lines.Add("Caught up " + AwayRules.Duration(SimulatedSeconds) + ", the rest skipped");
        lines.Add("Money waiting at the coin machines: " + MoneyText.FormatMoney(Waiting));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Customers served: {Served}   Goods made: {Made}"));
        foreach (AwayFloor f in Floors)
        {
            if (f.Floor > 0 && f.Waiting == 0 && f.Served == 0 && f.Made == 0) continue;
            string floor = f.Floor == 0 ? "Ground floor" : string.Create(CultureInfo.InvariantCulture, $"Floor {f.Floor}");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{floor}: {MoneyText.FormatMoney(f.Waiting)} waiting, {f.Served} served, {f.Made} made"));
        }
        if (!HasBot) lines.Add(NoBotHint);
        return lines;
    }
}
