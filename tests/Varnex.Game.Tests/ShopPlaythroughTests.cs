using System.Globalization;
using Varnex.Platform;
using Xunit.Abstractions;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop scene, headless from a fresh store, played by its scripted player: buy nothing, take empty
/// bottles at the water machine, feed the loader, take the filled water, stock the water zone, let customers be
/// served, collect their coins and buy the Coke zone.
/// </summary>
public class ShopPlaythroughTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    private const int Seed = 7;

    /// <summary>The balance target: a good first loop buys Coke in about three minutes.</summary>
    private const float CokeWithinSeconds = 200f;

    private sealed class Run
    {
        public Run(EngineServices? services = null)
        {
            LogCapture? log = null;
            Services = services ?? EngineServices.ForTests(out log);
            // The first loop as it plays once the tutorial is behind; the tutorial's playthrough has its own tests.
            if (!Services.Preferences.HasKey(ScoreManager.TutorialKey)) Services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
            Log = log;
            Scene = new Scene(ShopScene.Name, Services, Seed);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
        }

        public EngineServices Services { get; }

        public LogCapture? Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public IPreferenceStore Prefs => Services.Preferences;

        public int Money => Shop.Managers.ScoreManager.Money;

        /// <summary>Steps until the condition holds; false when the time ran out first.</summary>
        public bool StepUntil(Func<bool> condition, float maxSeconds)
        {
            float end = Scene.Time.Time + maxSeconds;
            while (!condition())
            {
                if (Scene.Time.Time > end) return false;
                Scene.Tick(Frame);
            }
            return true;
        }
    }

    [Fact]
    public void A_first_loop_from_a_fresh_store_buys_the_Coke_zone_in_about_three_minutes()
    {
        var run = new Run();
        var progress = new ShopProgress();
        ScriptedPlayer script = ShopAutoplay.Create(run.Shop, progress);
        run.Scene.Input.Source = script;

        Assert.True(run.StepUntil(() => script.IsFinished, CokeWithinSeconds + 60f), "the playthrough did not finish: " + script.CurrentGoal);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "empties {0:F1} s, fed {1:F1} s, filled {2:F1} s, delivered {3:F1} s, served {4:F1} s, coin {5:F1} s, Coke bought {6:F1} s; {7} served, {8} coins",
            progress.TookEmpties, progress.FedLoader, progress.TookFilled, progress.Delivered, progress.CustomerServed,
            progress.CoinCollected, progress.CokeBought, progress.Served, progress.CoinsCollected));

        // Every step happened, in the order of the loop.
        float[] steps =
        [
            progress.TookEmpties, progress.FedLoader, progress.TookFilled, progress.Delivered, progress.CustomerServed,
        ];
        Assert.All(steps, t => Assert.False(float.IsNaN(t)));
        for (int i = 1; i < steps.Length; i++) Assert.True(steps[i] > steps[i - 1], $"step {i} came before step {i - 1}");
        // A customer's coins are dropped 0.65 s after the order, so they can reach the player before the first serve.
        Assert.True(progress.CoinCollected > progress.Delivered);
        Assert.True(progress.CokeBought > progress.CoinCollected);
        Assert.True(progress.CokeBought <= CokeWithinSeconds, $"Coke was bought after {progress.CokeBought:F1} s");
        Assert.Empty(script.TimedOut);
        Assert.Empty(script.Failed);
        Assert.True(progress.Served >= 1);

        // The balance is the start money plus two per coin, less the zone's price; the store agrees.
        Assert.Equal(ScoreManager.StartMoney + (ShopBalance.CoinValue * progress.CoinsCollected) - ShopBalance.CokeZonePrice, run.Money);
        Assert.Equal(run.Money, run.Prefs.GetInt(ScoreManager.MoneyKey, -1));
        Assert.True(run.Shop.Zones[StackType.Coke].isOpen);
        Assert.True(run.Shop.Machines[StackType.Coke].isOpen);
        Assert.False(run.Shop.Zones[StackType.Energy].isOpen);

        Assert.Equal(1, run.Prefs.GetInt("ProductionZoneMechanicWater", -1));
        Assert.Equal(1, run.Prefs.GetInt("ProductionZoneMechanicCoke", -1));
        Assert.Equal(0, run.Prefs.GetInt("ProductionZoneMechanic remainingPriceCoke", -1));
        Assert.Equal(0, run.Prefs.GetInt("ProductionZoneMechanicEnergy", -1));
        Assert.Equal(run.Shop.Zones[StackType.Water].products.Count, run.Prefs.GetInt("ProductionZoneMechanicWaterCount", -1));
        // Nothing was paid on the second loader, so its line stored nothing.
        Assert.False(run.Prefs.HasKey("Loaders0"));
        Assert.DoesNotContain(run.Log!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fresh_store_opens_water_only_calls_the_first_customer_and_offers_the_rest_for_sale()
    {
        var run = new Run();
        Assert.True(run.StepUntil(() => run.Shop.Queue!.activeCustomer is not null, 1f));
        run.Scene.Tick(Frame);

        Assert.Equal(ScoreManager.StartMoney, run.Money);
        Assert.True(run.Shop.Zones[StackType.Water].isOpen);
        Assert.True(run.Shop.Machines[StackType.Water].isOpen);
        foreach (StackType closed in (StackType[])[StackType.Coke, StackType.Energy])
        {
            ProductionZoneMechanic zone = run.Shop.Zones[closed];
            Assert.False(zone.isOpen);
            Assert.True(zone.buyingZone!.SceneObject.ActiveSelf);
            Assert.Equal(zone.price, zone.buyingZone.ReaminingPrice);
            Assert.False(zone.machineObject!.ActiveSelf);
        }
        Assert.True(run.Shop.FirstLoader!.isOpen);
        Assert.False(run.Shop.SecondLoader!.isOpen);
        Assert.Equal(ShopBalance.SecondLoaderPrice, run.Shop.SecondLoader.buyingZone!.ReaminingPrice);

        // The water machine fills its four places by itself.
        Assert.True(run.StepUntil(() => run.Shop.Machines[StackType.Water].producedStacks.Count == 4, 15f));
        Assert.DoesNotContain(run.Log!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_restart_restores_the_zones_and_their_display_from_the_store()
    {
        var first = new Run();
        first.Scene.Input.Source = ShopAutoplay.Create(first.Shop, new ShopProgress());
        Assert.True(first.StepUntil(() => first.Shop.Zones[StackType.Coke].isOpen, CokeWithinSeconds + 60f));
        int displayed = first.Shop.Zones[StackType.Water].products.Count;
        int earned = first.Money;
        first.Scene.Unload();

        var second = new Run(first.Services);
        Assert.True(second.StepUntil(() => second.Shop.Queue!.activeCustomer is not null, 1f));
        second.Scene.Tick(Frame);
        Assert.True(second.Shop.Zones[StackType.Water].isOpen);
        Assert.True(second.Shop.Zones[StackType.Coke].isOpen);
        Assert.False(second.Shop.Zones[StackType.Energy].isOpen);
        Assert.Equal(Math.Min(displayed, 6), second.Shop.Zones[StackType.Water].products.Count);
        // The balance is restored as it was, tutorial passed or not.
        Assert.Equal(earned, second.Money);
    }

    [Fact]
    public void Every_good_has_a_stack_table_row_and_every_type_its_own_look()
    {
        var run = new Run();
        StackStats table = run.Shop.Managers.StackStats;
        var looks = new HashSet<GoodLook>();
        foreach (StackType type in Enum.GetValues<StackType>())
        {
            if (type == StackType.None) continue;
            Assert.True(looks.Add(ShopPrefabs.LookOf(type)), $"{type} looks like another type");
            if (type.IsEmptyContainer())
            {
                // Empty containers are drawn see-through.
                Assert.True(ShopPrefabs.LookOf(type).Color.A < 1f);
                continue;
            }
            Assert.InRange(table.GetFloor(type), 0, 2);
            Assert.True(table.GetPrice(type) > 0);
        }
        foreach (StackType sold in ShopScene.GroundFloorGoods)
            Assert.Same(run.Shop.Zones[sold], table.GetProductionZoneMechanic(sold));
    }
}
