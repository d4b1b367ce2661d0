namespace Varnex.Desktop;

/// <summary>
/// The player's UI scale as one factor (1 is 100 %) that everything drawing a screen plate or a world label
/// multiplies its sizes by. Set by the program from the settings; read on the window's thread only.
/// </summary>
internal static class UiScale
{
    public static float Factor { get; set; } = 1f;

    /// <summary>The smallest text any plate draws, in pixels.</summary>
    public const float SmallestText = 14f;

    /// <summary>
    /// The unit a panel over the game is drawn at: the window's share of 1280×720 times the UI scale, raised until
    /// its smallest text (<paramref name="smallest"/> pixels at unit 1) is 14 px, then lowered as far as the panel
    /// needs to fit the window (<paramref name="fits"/>, the largest unit that does): on the screen comes first.
    /// </summary>
    public static float PanelUnit(int width, int height, float smallest, float fits)
    {
        float window = Math.Clamp(MathF.Min(width / 1280f, height / 720f), 0.55f, 2.5f);
        return MathF.Min(MathF.Max(window * Factor, SmallestText / smallest), fits);
    }
}
