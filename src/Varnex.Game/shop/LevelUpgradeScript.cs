using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The level label under a bot station. It counts purchases under "level Count" + floor, a key the floor's two bot
/// stations share, so each station shows its own level on the label (<see cref="ShowLevel"/>) rather than the count.
/// </summary>
public sealed class LevelUpgradeScript : Component
{
    public const string KeyPrefix = "level Count";

    public TextLabel? text;
    public int levelCount;

    public static string KeyOf(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    [NonSerialized]
    private KeyCache _key;

    private string Key(int id) => _key.TryGet(id, 0, out string? key) ? key : _key.Keep(id, 0, KeyOf(id));

    protected override void OnCreate() => text ??= GetComponent<TextLabel>();

    public void Load(int id)
    {
        levelCount = Scene.Preferences.GetInt(Key(id), 1);
        ShowLevel(levelCount);
    }

    public void NewLevel(int id)
    {
        levelCount++;
        ShowLevel(levelCount);
        Scene.Preferences.SetInt(Key(id), levelCount);
    }

    /// <summary>Shows a level number, counted from 1.</summary>
    public void ShowLevel(int shown) => text?.Text = UpgradeStation.LevelLabel(shown);
}
