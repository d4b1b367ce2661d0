/*
 * Runs the whole shop without a display under the endless script and checks its accounts while it
 * plays. Each test sets the preferences before it builds the scene, because the shop takes its
 * tutorial state and opening balance from them, then installs the script as the input source and
 * ticks. A ShopTally handed to the script keeps a separate count of coins, purchases and serves,
 * and its ExpectedMoney is compared with the ScoreManager's balance. The cases are a long run, a
 * balance at the int limit, a trip to floor 1 and single coins raised by hand.
 */
using System.Globalization;
using Varnex.Platform;
using Xunit.Abstractions;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop, headless from a fresh store, played by the endless scripted player: it keeps serving, collecting
/// and buying for as long as it runs, and the balance always equals what came in less what was paid.
/// </summary>
public class ShopEndlessTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    private const int Minutes = 25;

    [Fact]
    public void Twenty_five_game_minutes_of_endless_play_serve_collect_and_buy_everything_on_sale_with_the_balance_adding_up()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1); // past the tutorial
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        ScriptedPlayer script = ShopAutoplay.CreateEndless(shop, tally);
        scene.Input.Source = script;

        // -1 means that Coke has not opened yet. The first tick that finds it open stores what had
        // been spent by then, so if it never opens, the comparison with the zone's price below
        // fails.
        int spentAtCoke = -1, lastEnergy = 0;
        bool servedEnergy = false;
        for (int minute = 1; minute <= Minutes; minute++)
        {
            // 3600 ticks of 1/60 s make one game minute.
            for (int i = 0; i < 3600; i++)
            {
                scene.Tick(Frame);
                if (spentAtCoke < 0 && shop.Zones[StackType.Coke].isOpen) spentAtCoke = tally.Spent;
                int energy = shop.Zones[StackType.Energy].products.Count;
                // A count lower than on the tick before means that a drink left the zone.
                // Comparing tick by tick matters, because restocking would hide the drop from a
                // check made once a minute.
                servedEnergy |= energy < lastEnergy;
                lastEnergy = energy;
            }
            // Coin by coin, at every check: start money + collected - paid.
            Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} min: rounds {1}, served {2}, coins {3}, money {4}, spent {5}, purchases {6}, timeouts {7}",
                minute, script.Rounds, tally.Served, tally.CoinsCollected, shop.Managers.ScoreManager.Money, tally.Spent,
                tally.Purchases, script.TimeoutCount));
        }

        Assert.False(script.IsFinished);
        Assert.True(tally.Served > 50, $"{tally.Served} served");
        Assert.True(tally.CoinsCollected > 100, $"{tally.CoinsCollected} coins");
        Assert.True(spentAtCoke >= ShopBalance.CokeZonePrice);
        // Everything the ground floor sells was bought, at its price.
        Assert.True(shop.Zones[StackType.Coke].isOpen);
        Assert.True(shop.SecondLoader!.isOpen);
        Assert.True(shop.Zones[StackType.Energy].isOpen);
        // Every purchase is in the log at its price; what was paid beyond them is a purchase under way.
        Assert.Equal(tally.Purchases, tally.Log.Count);
        int logged = tally.Log.Sum(p => p.Price);
        // Money goes into an offer bit by bit, so Spent can run ahead of the log. With 30 paid
        // towards a purchase of 100, the difference is 30; it can't be negative, nor exceed the
        // next prices of all unfinished offers together.
        Assert.InRange(tally.Spent - logged, 0, tally.Offers.Where(o => !o.IsDone).Sum(o => o.PriceAt(o.Level)));
        // The zones bought on the way were stocked and served from too.
        Assert.True(servedEnergy, "no Energy drink was ever served");
        // The stored balance must match the live one; the default of -1 shows up a key that was
        // never written.
        Assert.Equal(shop.Managers.ScoreManager.Money, services.Preferences.GetInt(ScoreManager.MoneyKey, -1));
        // Integer division rounds the allowance down: 29 rounds allow two timeouts, and fewer than
        // ten allow none.
        Assert.True(script.TimeoutCount <= script.Rounds / 10, $"{script.TimeoutCount} of {script.Rounds * 15} goals timed out");
        Assert.Equal(0, script.FailureCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_balance_at_the_top_of_its_range_saturates_and_the_tally_still_adds_up()
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt("Tutorial", 1);
        // Leaves room for 3 more. With coins worth 2 and nothing spent in between, the first
        // leaves room for 1 and the second can add only that 1, so the tally has to count what the
        // balance really gained.
        services.Preferences.SetInt(ScoreManager.MoneyKey, int.MaxValue - 3);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        scene.Input.Source = ShopAutoplay.CreateEndless(shop, tally);

        bool wasFull = false;
        for (int i = 0; i < 3600 * 4; i++)
        {
            scene.Tick(Frame);
            // Looked at on every tick, because a payment can take the balance below the top again
            // before the next check.
            wasFull |= shop.Managers.ScoreManager.Money == int.MaxValue;
            if (i % 600 == 0) Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
        }
        Assert.True(tally.CoinsCollected > 10, $"{tally.CoinsCollected} coins");
        Assert.True(tally.Purchases > 0, "nothing was bought");
        Assert.True(wasFull, "the balance never reached the top");
        Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
    }

    [Fact]
    public void With_the_money_for_it_the_endless_player_buys_floor_1_rides_up_by_its_button_and_serves_a_customer_there()
    {
        // Enough for whatever pays back sooner on the ground floor and in the school, and for floor 1, the snacks area and the chips zone.
        int start = 60000;
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        services.Preferences.SetInt(ScoreManager.MoneyKey, start);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        ScriptedPlayer script = ShopAutoplay.CreateEndless(shop, tally);
        scene.Input.Source = script;
        CoinMachine floor1Coins = shop.Floors[1].CoinMachine;
        int floor1Paid = 0;
        floor1Coins.onMoneySent!.AddListener(value => floor1Paid += value);
        ElevatorButton button1 = shop.Elevator!.Buttons[1].GetComponent<ElevatorButton>()!;

        bool wasUpstairs = false;
        // Stops as soon as floor 1 has both served a good and paid out a coin, or after 20 game
        // minutes, in which case the assertions below say what was missing.
        for (int i = 0; i < 3600 * 20 && (tally.ServedOn[1] == 0 || floor1Paid == 0); i++)
        {
            scene.Tick(Frame);
            wasUpstairs |= shop.Elevator.Roofs.currentRoof == 1;
            if (i % 60 == 0) Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
        }

        Assert.True(wasUpstairs, "the player never rode up to floor 1");
        // The opening times are NaN until the event happens, so this tests for the event and not
        // for a particular time.
        Assert.False(float.IsNaN(tally.FloorOpened[1]), "floor 1 was never bought");
        Assert.False(float.IsNaN(tally.AreaOpened[1]), "the snacks area was never opened");
        Assert.True(shop.Groups.Single(g => g.Row.Type == MachineTypes.Machine2).Zones[StackType.Chips].isOpen);
        Assert.True(tally.ServedOn[1] > 0, "no good was served on floor 1");
        Assert.True(floor1Paid > 0, "floor 1's coin machine paid nothing");
        // The ride went through the button: the walk to the platform and the boarding were logged, the blinking stopped.
        Assert.Contains(log.Entries, e => e.Message == "stop00");
        Assert.False(button1.IsBlinking);
        Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
        // The same sum written out from the known start money, so that ExpectedMoney is not the
        // only witness. It can be exact because 60000 is far from the limit where the balance
        // saturates.
        Assert.Equal(start + tally.MoneyCollected - tally.Spent, shop.Managers.ScoreManager.Money);
        // A lower bound only, since the script may also buy things on the ground floor or in the
        // school first.
        Assert.True(tally.Spent >= ShopBalance.FloorPrices[1] + ShopBalance.AreaPrices[1] + ShopBalance.ChipsZonePrice, $"{tally.Spent} spent");
        Assert.Equal(0, script.TimeoutCount);
        Assert.Equal(0, script.FailureCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "floor 1 at {0:F1} s, snacks at {1:F1} s, served upstairs {2}, done at {3:F1} s",
            tally.FloorOpened[1], tally.AreaOpened[1], tally.ServedOn[1], scene.Time.Time));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void A_coin_from_any_floor_or_trash_coin_machine_counts_in_the_tally(int floorIndex, bool trash)
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        scene.Input.Source = ShopAutoplay.CreateEndless(shop, tally);
        // One tick runs before the balance is read, so whatever the shop does on its first tick is
        // not mistaken for the coin's effect.
        scene.Tick(Frame);

        ShopFloor floor = shop.Floors.Single(f => f.Layout.Index == floorIndex);
        CoinMachine machine = trash ? floor.Groups[0].Trash.coinMachine! : floor.CoinMachine;
        int before = shop.Managers.ScoreManager.Money;
        // As the machine does for each coin that reaches the player.
        machine.onMoneySent!.Raise(trash ? 1 : 2);
        scene.Tick(Frame);

        Assert.Equal(before + (trash ? 1 : 2), shop.Managers.ScoreManager.Money);
        Assert.Equal(1, tally.CoinsCollected);
        Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
    }
}
