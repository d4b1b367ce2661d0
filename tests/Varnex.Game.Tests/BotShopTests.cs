using Varnex.Platform;
using Xunit.Abstractions;

namespace Varnex.Game.Tests;

public class BotShopTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Probe()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        services.Preferences.SetInt(ProductionZoneMechanic.KeyPrefix + "Water", 1);
        services.Preferences.SetInt(ProductionZoneMechanic.KeyPrefix + "Coke", 1);
        services.Preferences.SetInt(BotPurhcase.KeyPrefix + "0", 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        Shop shop = ShopScene.BuildShop(scene);
        ShopGroup g = shop.Groups[0];
        IBotState? last = null;
        for (int i = 0; i < 60 * 600; i++)
        {
            scene.Tick(Frame);
            if (g.Bot.Logic.botState != last)
            {
                last = g.Bot.Logic.botState;
                output.WriteLine($"{scene.Time.Time:F1} {last?.GetType().Name} pos {g.Bot.Root.Transform.Position} cart {g.Bot.Cart.StackSize}");
            }
        }
        foreach (var e in log.Entries.Where(e => e.Level != LogLevel.Info).Take(20)) output.WriteLine(e.Level + " " + e.Message);
        output.WriteLine($"water {g.Zones[StackType.Water].ProductCount()} coke {g.Zones[StackType.Coke].ProductCount()} money {shop.Managers.ScoreManager.Money}");
    }
}
