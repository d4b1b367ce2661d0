/*
 * Plays a shop for two simulated seconds, earns money, resets the progress and checks what is left
 * in the scene, the preferences and the data folder. The services outlive the reset, so one
 * preference store is read before and after it, while the scene is replaced.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public sealed class ProgressResetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, and the GUID keeps its folder apart from those of
    /// other runs.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varnex-reset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Reset_deletes_progress_and_the_save_file_keeps_the_named_keys_and_rebuilds_a_fresh_shop()
    {
        Directory.CreateDirectory(_folder);
        EngineServices services = EngineServices.ForTests(out _);
        services.Data = new DataFolder(_folder);
        // The text "{}" marks the old file, so the last assertion can tell it from a record the
        // fresh shop wrote.
        services.Data.WriteText(ProgressReset.SaveFileName, "{}");
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1); // a player past the tutorial, who keeps it passed
        var director = new SceneDirector(services);
        StartupScenes.Register(director, ShopScene.Build);
        Scene old = director.Start(ShopScene.Name);
        for (int i = 0; i < 120; i++) director.Tick(1f / 60f);
        ShopScene.Of(old)!.Managers.ScoreManager.AddMoney(480);
        services.Preferences.SetInt("Controls.Up", 87);
        services.Preferences.SetInt("Settings.Volume", 4);
        services.Preferences.SetInt("Settings.UiScale", 150);
        // 480 on top of the 20 the shop held makes 500, so the reset has a balance to lose.
        Assert.Equal(500, services.Preferences.GetInt(ScoreManager.MoneyKey));

        // A key that is named but not in the store must stay absent afterwards, not appear with a
        // default value.
        Scene fresh = ProgressReset.DeleteProgressAndReload(director, ["Controls.Missing", ScoreManager.TutorialKey]);
        for (int i = 0; i < 120; i++) director.Tick(1f / 60f);

        Assert.True(old.IsUnloaded);
        Assert.Same(fresh, director.Current);
        Assert.Equal(ShopScene.Name, fresh.Name);
        Assert.Equal(ScoreManager.StartMoney, ShopScene.Of(fresh)!.Managers.ScoreManager.Money);
        Assert.Equal(87, services.Preferences.GetInt("Controls.Up"));
        Assert.Equal(4, services.Preferences.GetInt("Settings.Volume"));
        Assert.Equal(150, services.Preferences.GetInt("Settings.UiScale"));
        Assert.False(services.Preferences.HasKey("Controls.Missing"));
        // The fresh shop's school may write its first record again, but never the old file.
        string saveFile = Path.Combine(_folder, ProgressReset.SaveFileName);
        Assert.True(!File.Exists(saveFile) || File.ReadAllText(saveFile) != "{}");
    }
}
