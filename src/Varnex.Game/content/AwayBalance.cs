namespace Varnex.Game;

/// <summary>
/// The numbers of time away and of bounded coin piles (the two caps from the content file, the rest here): how many coins a machine lets lie, how much closed time is
/// caught up, and which gaps in a session count as time away.
/// </summary>
public static class AwayBalance
{
    // ---- coin piles ----

    /// <summary>Coins a coin machine lets lie beside it; past that it banks them.</summary>
    public static int PileCap => ShopContent.Current.PileCap;

    /// <summary>Coins that fly to the player for show when a bank is paid out (the bank itself pays in one sum).</summary>
    public const int ShowerCoins = 5;

    // ---- time away ----

    /// <summary>Seconds of closed time caught up at most (8 hours).</summary>
    public static double AwayCapSeconds => ShopContent.Current.AwayCapHours * 3600;

    /// <summary>Away time under this many seconds is not caught up.</summary>
    public const double MinAwaySeconds = 60;

    /// <summary>A frame whose real time is longer than this (the machine slept, the process was stopped) is time away.</summary>
    public const double LongFrameSeconds = 5;

    /// <summary>A pause (the menu) longer than this is time away.</summary>
    public const double LongPauseSeconds = 60;

    /// <summary>Simulated seconds per batch of catch-up: one store event, and the last moment seen moves with it.</summary>
    public const double BatchSeconds = 60;

    /// <summary>Play's step: the frame the desktop and the headless runner tick by.</summary>
    public const float PlayStep = 1f / 60f;

    /// <summary>
    /// The step catch-up simulates with: frames of a second that keep play's timing (see GameTime.TimingStep), so that
    /// the time away does what play does, at the same moments. Longer frames gain little more: the physics steps and
    /// what the shop does are the same at any step.
    /// </summary>
    public const float CatchUpStep = 1f;
}
