using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The autoplay hook: a scene builder that can play itself adds this component and sets <see cref="Create"/>.
/// When the desktop runs with --autoplay it calls <see cref="TryInstall"/> on every scene it loads, which puts the
/// scripted player on the scene's input. Tests can do the same.
/// </summary>
public sealed class AutoplayScript : Component
{
    /// <summary>Makes the scripted player for the scene, once its objects exist.</summary>
    public Func<Scene, ScriptedPlayer>? Create { get; set; }

    /// <summary>The player installed by <see cref="TryInstall"/>, if any.</summary>
    public ScriptedPlayer? Player { get; private set; }

    /// <summary>Sets the scene's input source from its autoplay script, played at <paramref name="pace"/> (full when null); false when the scene has none.</summary>
    public static bool TryInstall(Scene scene, ScriptedPace? pace = null)
    {
        AutoplayScript? script = scene.FindComponent<AutoplayScript>(includeInactive: true);
        if (script?.Create is null) return false;
        script.Player = script.Create(scene);
        if (pace is not null) script.Player.Pace = pace;
        scene.Input.Source = script.Player;
        return true;
    }
}
