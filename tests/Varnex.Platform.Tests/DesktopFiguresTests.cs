/*
 * Lets the endless autoplayer run the shop for seven game minutes, then compares what ShopFigures
 * gathered from the scene after each tick with the ShopTally handed to the player.
 */
using Varnex.Desktop;
using Varnex.Game;

namespace Varnex.Platform.Tests;

/// <summary>The figures Tab shows, against the endless player's own tally of the same run.</summary>
public class DesktopFiguresTests
{
    [Fact]
    public void The_floors_figures_add_up_to_the_coins_collected_and_the_income_is_that_of_the_last_five_minutes()
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        scene.Input.Source = ShopAutoplay.CreateEndless(shop, tally);
        var figures = new ShopFigures();

        long earnedAtOne = 0;
        // At 60 ticks a second a game minute takes 3600 frames.
        for (int frame = 1; frame <= 7 * 3600; frame++)
        {
            scene.Tick(1f / 60f);
            figures.Update(scene);
            // Marks the earnings at minute two, so that exactly the last five of the seven minutes
            // remain for the income check.
            if (frame == 2 * 3600) earnedAtOne = figures.Areas[0].Earned;
        }

        Assert.Equal(["Ground floor", "Floor 1", "Floor 2", "School"], figures.Areas.Select(a => a.Name));
        // Take(3) keeps the three floors and leaves School out of the sum.
        Assert.Equal(tally.MoneyCollected, figures.Areas.Take(3).Sum(a => a.Earned));
        Assert.True(figures.Areas[0].Served > 10, $"{figures.Areas[0].Served} customers");
        // Each customer takes one to three goods.
        Assert.InRange(tally.ServedOn[0], figures.Areas[0].Served, 3 * figures.Areas[0].Served);
        // Precision 0 compares both incomes rounded to whole numbers.
        Assert.Equal((figures.Areas[0].Earned - earnedAtOne) / 5.0, figures.PerMinute(figures.Areas[0]), 0);
        Assert.Equal(7 * 60f, figures.Played, 0.1f);
    }
}
