using System.Globalization;
using Varnex.Platform;
using Xunit.Abstractions;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop from a fresh store, played by its scripted player through the tutorial's eight steps on the
/// ground floor, in order and within six game minutes; a restart keeps the tutorial passed and the shop as bought.
/// </summary>
public class TutorialPlaythroughTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    /// <summary>The whole tutorial, from the first frame to the pass.</summary>
    private const float WithinSeconds = 360f;

    [Fact]
    public void The_scripted_player_plays_all_eight_steps_in_order_within_six_game_minutes()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        Assert.True(AutoplayScript.TryInstall(scene));
        var times = new TutorialTimes();
        ScriptedPlayer script = ShopAutoplay.CreateTutorial(shop, times);
        scene.Input.Source = script;
        TutorialManager tutorial = shop.Tutorial!.Manager;

        while (!tutorial.IsPassed && scene.Time.Time < WithinSeconds + 60f) scene.Tick(Frame);
        string report = string.Join(", ", times.At.Select((t, i) => string.Format(CultureInfo.InvariantCulture, "{0}: {1:F1} s", i, t)));
        output.WriteLine(report);
        output.WriteLine("timed out: " + string.Join("; ", script.TimedOut));

        Assert.True(tutorial.IsPassed, "the tutorial was not passed: " + report);
        Assert.Equal(Enumerable.Range(0, TutorialManager.PassedIndex + 1), times.Order);
        for (int i = 1; i < times.At.Count; i++) Assert.True(times.At[i] > times.At[i - 1], $"step {i} came before step {i - 1}: {report}");
        Assert.True(times.Passed <= WithinSeconds, report);
        Assert.Equal(1, services.Preferences.GetInt(TutorialManager.TutorialKey));
        // The bot bought at the last step comes out and goes to work.
        for (int i = 0; i < 180; i++) scene.Tick(Frame);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        BotPurhcase bot = shop.Tutorial.Manager.aiHıreBuyZone!.GetComponent<BotPurhcase>()!;
        Assert.True(bot.isPurchase);
        Assert.True(bot.botLogic!.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, shop.WalkingSpeed!.level);

        // A restart keeps the tutorial passed and the shop as bought.
        var again = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(again);
        Shop after = ShopScene.Of(again)!;
        for (int i = 0; i < 60; i++) again.Tick(Frame);
        TutorialManager restarted = after.Tutorial!.Manager;
        Assert.False(restarted.isTutorialActive);
        Assert.Equal(TutorialManager.PassedIndex, restarted.Index);
        Assert.True(after.Zones[StackType.Water].isOpen);
        Assert.True(after.Zones[StackType.Coke].buyingZone!.SceneObject.ActiveInHierarchy);
        Assert.True(restarted.aiHıreBuyZone!.GetComponent<BotPurhcase>()!.isPurchase);
        Assert.Equal(1, after.WalkingSpeed!.level);
        Assert.True(restarted.playerCarryCapacity!.ActiveSelf);
        Assert.False(after.Tutorial.Arrow.SceneObject.ActiveSelf);
    }
}
