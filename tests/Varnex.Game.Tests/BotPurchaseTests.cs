/*
 * Checks that a bot bought whole or in part is remembered in the preference store, and that each
 * group's bot has keys of its own. Run builds the whole shop on the services it is handed, so
 * several Runs on the same services act as restarts: one scene is unloaded and the next reads what
 * it stored. Tests that need only stations create them in a bare scene. Frames are ticked after a
 * build, before the stations are used, wherever stored values matter.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Buying a group's bot through the shop's station, across restarts of the shop on one store.</summary>
public class BotPurchaseTests
{
    private sealed class Run
    {
        /// <summary>
        /// Builds without ticking, so the caller decides how many frames pass before it looks.
        /// </summary>
        public Run(EngineServices services)
        {
            Scene = new Scene(ShopScene.Name, services, 7);
            Shop = ShopScene.BuildShop(Scene);
            Group = Shop.Groups[0];
        }

        public Scene Scene { get; }

        public void Step(int frames) { for (int i = 0; i < frames; i++) Scene.Tick(1f / 60f); }

        public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

        public Shop Shop { get; }

        public ShopGroup Group { get; }

        public BotPurhcase Station => Group.BotStation;

        public BuyingZone Sale => Station.buyingZone!;
    }

    [Fact]
    public void A_bot_paid_in_part_keeps_its_payment_and_once_paid_is_owned_started_and_its_sale_hidden_after_restarts()
    {
        EngineServices services = EngineServices.ForTests(out _);
        // Past the tutorial the bot sells at the shop's price.
        services.Preferences.SetInt(TutorialManager.TutorialKey, 1);
        var first = new Run(services);
        first.Step(10);
        Assert.False(first.Station.isPurchase);
        Assert.False(first.Group.Bot.Root.ActiveSelf);
        first.Shop.Managers.ScoreManager.AddMoney(1000);
        first.Sale.Pay(30);
        // The store keeps what is still owed, not what was paid: 30 paid leaves BotPrice - 30. The
        // fallback of -1 makes a key that was never written fail the check.
        Assert.Equal(ShopBalance.BotPrice - 30, services.Preferences.GetInt(BotPurhcase.KeyPrefix + "0" + BotPurhcase.RemainingSuffix, -1));
        first.Scene.Unload();

        var second = new Run(services);
        second.Step(10);
        Assert.False(second.Station.isPurchase);
        // The sale is put together again from the stored remainder: the price is the full one, and
        // paid is BotPrice - (BotPrice - 30) = 30.
        Assert.Equal((ShopBalance.BotPrice, 30), (second.Sale.price, second.Sale.paid));
        second.Shop.Managers.ScoreManager.AddMoney(1000);
        second.Sale.Pay(ShopBalance.BotPrice);
        Assert.True(second.Station.isPurchase);
        second.Scene.Unload();

        var third = new Run(services);
        // A whole second, since the bot's delayed start must be over before its state is checked.
        third.StepSeconds(1f);
        Assert.True(third.Station.isPurchase);
        Assert.True(third.Group.Bot.Root.ActiveInHierarchy);
        Assert.False(third.Sale.SceneObject.ActiveSelf);
        Assert.False(third.Group.Bot.Logic.isFirstTime); // started 0.5 s after load
        Assert.IsType<ProductionZoneState>(third.Group.Bot.Logic.botState);
    }

    [Fact]
    public void Buying_the_ground_floor_bot_at_tutorial_step_7_advances_the_tutorial()
    {
        var run = new Run(EngineServices.ForTests(out _));
        run.Step(3);
        TutorialManager tutorial = run.Scene.Instance<TutorialManager>()!;
        // The index is walked up to BotPurhcase.TutorialStep first, because the check below
        // expects Buy to move it on by exactly one from there.
        tutorial.isTutorialActive = true;
        while (tutorial.Index < BotPurhcase.TutorialStep) tutorial.NextTutorial();
        run.Station.Buy();
        Assert.Equal(BotPurhcase.TutorialStep + 1, tutorial.Index);
    }

    /// <summary>
    /// The number in the key follows the group and not the floor: Machine3 and Machine4 both stand
    /// on floor 2 but get 2 and 3. A key made from the floor would let the two share one purchase.
    /// </summary>
    [Theory]
    [InlineData(MachineTypes.Machine1, 0, "BotPurhcase0")] // the ground floor's key, as stored before
    [InlineData(MachineTypes.Machine2, 1, "BotPurhcase1")]
    [InlineData(MachineTypes.Machine3, 2, "BotPurhcase2")]
    [InlineData(MachineTypes.Machine4, 2, "BotPurhcase3")] // the second group of floor 2
    public void A_stations_keys_carry_its_groups_number(MachineTypes group, int floor, string key)
    {
        var k = new CarrierKit();
        BotPurhcase station = k.Scene.CreateObject("Bot Purchase").AddComponent(new BotPurhcase { floor = floor, machineTypes = group, price = 100 });
        Assert.Equal(key, station.SaveKey);
        Assert.Equal(key + BotPurhcase.RemainingSuffix, station.RemainingKey);
        Assert.Equal(key, BotPurhcase.KeyOf(group));
    }

    [Fact]
    public void Two_groups_on_one_floor_keep_their_bots_apart_across_a_restart()
    {
        EngineServices services = EngineServices.ForTests(out _);
        (BotPurhcase Cold, BotPurhcase Cafe) Stations(Scene scene) =>
            (scene.CreateObject("Cold Bot").AddComponent(new BotPurhcase { floor = 2, machineTypes = MachineTypes.Machine3, price = 100 }),
             scene.CreateObject("Cafe Bot").AddComponent(new BotPurhcase { floor = 2, machineTypes = MachineTypes.Machine4, price = 100 }));

        var first = new Scene("Shop", services, 1);
        (BotPurhcase cold, BotPurhcase cafe) = Stations(first);
        first.Tick(1f / 60f);
        cold.Buy();
        // OnPay takes the price still to be paid, not the amount handed over: of 100, 60 is left,
        // and 60 is what the restart must read back.
        cafe.OnPay(60);
        first.Unload();

        var second = new Scene("Shop", services, 1);
        (cold, cafe) = Stations(second);
        second.Tick(1f / 60f);
        Assert.True(cold.isPurchase);
        Assert.False(cafe.isPurchase);
        Assert.Equal(60, cafe._remainingPrice);
        Assert.Equal(0, cold._remainingPrice);
    }
}
