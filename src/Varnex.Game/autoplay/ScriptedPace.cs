namespace Varnex.Game;

/// <summary>
/// How a scripted player handles the stick: at full pace it pushes all the way and eases off just before each point;
/// at a newcomer's it walks at part of full stick, lets go a moment late (and, having run past the point, stops and
/// walks back), stands a moment at each pad before acting, and reads each new step's text before moving on.
/// </summary>
public sealed record ScriptedPace(string Name, float Stick, float PadPause, float Reaction, float ReadSeconds)
{
    /// <summary>The scripted player as it always played: no pauses, nothing to read.</summary>
    public static readonly ScriptedPace Full = new("full", 1f, 0f, 0f, 0f);

    /// <summary>70 % of full stick, 0.6 s at each pad, a quarter second late on the stick, 1.5 s to read a step.</summary>
    public static readonly ScriptedPace Human = new("human", 0.7f, 0.6f, 0.25f, 1.5f);

    public static IReadOnlyList<ScriptedPace> All { get; } = [Full, Human];

    /// <summary>The pace of that name ("full", "human"), or null.</summary>
    public static ScriptedPace? Named(string name)
    {
        foreach (ScriptedPace pace in All)
        {
            if (string.Equals(pace.Name, name, StringComparison.OrdinalIgnoreCase)) return pace;
        }
        return null;
    }
}
