using Varnex.Game;

namespace Varnex.Balance;

/// <summary>A stretch of play with nothing bought: from the start or a purchase to the next purchase or the end of the horizon.</summary>
internal readonly record struct Wait(float From, float To, string After, string Before)
{
    public float Seconds => To - From;
}

/// <summary>The waits between purchases and the balance targets they are held to.</summary>
internal static class BalanceTargets
{
    public const float FirstHour = 3600f;
    public const float ThreeHours = 3f * 3600f;
    public const float FirstHourWait = 5f * 60f;
    public const float ThreeHoursWait = 10f * 60f;
    public const float SchoolPayback = 30f * 60f;

    /// <summary>Every wait up to <paramref name="horizon"/>: the start to the first purchase, between any two, the last to the horizon.</summary>
    public static List<Wait> Waits(IReadOnlyList<ShopPurchase> purchases, float horizon)
    {
        var waits = new List<Wait>();
        float at = 0f;
        string after = "start";
        foreach (ShopPurchase p in purchases)
        {
            if (p.At > horizon) break;
            waits.Add(new Wait(at, p.At, after, p.What));
            at = p.At;
            after = p.What;
        }
        waits.Add(new Wait(at, horizon, after, "end"));
        return waits;
    }

    public static Wait Longest(IReadOnlyList<ShopPurchase> purchases, float horizon) =>
        Waits(purchases, horizon).MaxBy(w => w.Seconds);

    /// <summary>
    /// For each classroom bought: the game seconds its room took to pay its own price back out of the school's money
    /// (every room's, from its purchase on), or NaN when it did not within the run.
    /// </summary>
    public static List<(string Room, float BoughtAt, int Price, float PaidBackAfter)> SchoolPaybacks(SeedResult run)
    {
        var list = new List<(string, float, int, float)>();
        foreach (ShopPurchase p in run.Purchases)
        {
            if (!p.What.StartsWith("Classroom ", StringComparison.Ordinal) || p.What.Contains("desk", StringComparison.Ordinal)) continue;
            long earned = 0;
            float back = float.NaN;
            foreach (MinuteRow row in run.Rows)
            {
                if (row.Minute * 60f <= p.At) continue;
                earned += row.SchoolIncome;
                if (earned >= p.Price)
                {
                    back = (row.Minute * 60f) - p.At;
                    break;
                }
            }
            list.Add((p.What, p.At, p.Price, back));
        }
        return list;
    }
}
