using System.Globalization;

namespace Varnex.Game;

/// <summary>Which time counts as time away, and how it reads on the screen.</summary>
public static class AwayRules
{
    /// <summary>
    /// Seconds away from <paramref name="lastSeen"/> to <paramref name="now"/> (Unix milliseconds), or 0: none when
    /// the moment is unknown, the gap is under a minute, or the clock went back.
    /// </summary>
    public static double AtStart(long? lastSeen, long now)
    {
        if (lastSeen is not long last) return 0;
        double seconds = (now - last) / 1000.0;
        return seconds < AwayBalance.MinAwaySeconds ? 0 : seconds;
    }

    /// <summary>A frame that took more than 5 s of real time counts as away for its whole length.</summary>
    public static double OfFrame(double frameSeconds) => frameSeconds > AwayBalance.LongFrameSeconds ? frameSeconds : 0;

    /// <summary>A pause longer than a minute counts as away for its whole length.</summary>
    public static double OfPause(double pauseSeconds) => pauseSeconds > AwayBalance.LongPauseSeconds ? pauseSeconds : 0;

    /// <summary>What is caught up of <paramref name="awaySeconds"/>: at most 8 hours.</summary>
    public static double Capped(double awaySeconds) => Math.Clamp(awaySeconds, 0, AwayBalance.AwayCapSeconds);

    /// <summary>"2 h 10 min", "8 h", "45 min", "30 s".</summary>
    public static string Duration(double seconds)
    {
        long total = (long)Math.Round(Math.Max(0, seconds));
        if (total < 60) return total.ToString(CultureInfo.InvariantCulture) + " s";
        long minutes = total / 60;
        long h = minutes / 60, min = minutes % 60;
        if (h == 0) return min.ToString(CultureInfo.InvariantCulture) + " min";
        if (min == 0) return h.ToString(CultureInfo.InvariantCulture) + " h";
        return string.Create(CultureInfo.InvariantCulture, $"{h} h {min} min");
    }

    /// <summary>"2 h 10 min of 8 h": the catch-up's progress line.</summary>
    public static string Progress(double simulated, double total) => Duration(simulated) + " of " + Duration(total);
}
