namespace Varnex.Desktop;

/// <summary>
/// The player's UI scale as one factor (1 is 100 %) that everything drawing a screen plate or a world label
/// multiplies its sizes by. Set by the program from the settings; read on the window's thread only.
/// </summary>
internal static class UiScale
{
    public static float Factor { get; set; } = 1f;
}
