/*
 * At creation, compares the running scene's build index with the level scene's and switches scenes
 * if they differ; the shared level changes only through UpgradeLevel.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The level counter of the level screens; makes sure the level scene is the one running.</summary>
public sealed class LevelManager : Component
{
    public const string LevelScene = "Game";
    public const string LevelKey = "level";

    [Required]
    public SharedInt? _level;

    protected override void OnCreate()
    {
        Scene.Time.TargetFrameRate = 60;
        SceneDirector director = Director();
        // Without this check, a manager created in the level scene would load that scene again.
        if (Scene.BuildIndex != director.IndexOf(LevelScene)) LoadActiveLevelScene();
    }

    public void LoadActiveLevelScene() => Director().LoadScene(LevelScene);

    public void UpgradeLevel()
    {
        // Raised before it is stored, so level 3 becomes 4 in both places.
        SharedInt level = _level!;
        level.Value += 1;
        Scene.Preferences.SetInt(LevelKey, level.Value);
    }

    private SceneDirector Director() =>
        Scene.Director ?? throw new InvalidOperationException($"Scene '{Scene.Name}' is not run by a scene director.");
}
