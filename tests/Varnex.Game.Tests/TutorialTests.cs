/*
 * Runs the tutorial inside the complete shop scene and checks what the player gets at each step:
 * money, open zones, pads, arrow, texts and camera shots. The nested Run builds the scene and
 * steps it in sixtieths of a second; giving a second Run the same preference store plays a
 * restart. Tests usually step a few frames first so that the start-up work is done, buy the water
 * zone, and then move on with AdvanceTo, which goes through NextTutorial. Steps 0 to 7 end in
 * PassedIndex, reached from step 7, through GetIncome, or at once when the bot is already owned.
 * GuideArrowTests tries the arrow alone in a bare scene.
 */
using System.Numerics;
using Varnex.Platform;
using Varnex.Tests;

namespace Varnex.Game.Tests;

/// <summary>The tutorial in the shipped shop: start, steps, shots, texts, pass and restarts.</summary>
public class TutorialTests
{
    private const float Frame = 1f / 60f;

    private sealed class Run
    {
        /// <summary>
        /// The store and the data folder are exchanged before the scene is built, because the
        /// balance, the zones and the tutorial step are restored from them. Without arguments, the
        /// services made for tests are used as they come.
        /// </summary>
        public Run(IPreferenceStore? store = null, DataFolder? data = null)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            if (store is not null) Services.Preferences = store;
            if (data is not null) Services.Data = data;
            Log = log;
            Scene = new Scene(ShopScene.Name, Services, 7);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene)!;
            Tutorial = Shop.Tutorial!;
        }

        public EngineServices Services { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public ShopTutorial Tutorial { get; }

        public TutorialManager Manager => Tutorial.Manager;

        public IPreferenceStore Prefs => Services.Preferences;

        public int Money => Shop.Managers.ScoreManager.Money;

        public ProductionZoneMechanic Zone(StackType type) => Shop.Zones[type];

        public SceneObject BotStation => Manager.aiHıreBuyZone!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Scene.Tick(Frame);
        }

        /// <summary>
        /// Rounds to whole frames instead of cutting off, so that a float quotient slightly below a
        /// whole number does not lose a frame. For example, 0.9 s is 54 frames.
        /// </summary>
        public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

        /// <summary>Buys the water zone through its buying zone's owner, as a finished payment does.</summary>
        public void BuyWater() => Zone(StackType.Water).Buy();

        /// <summary>Customers in the shop, walking in or waiting (the templates not counted).</summary>
        // Customers on their way or at the counter; copies kept switched off for later visits are not counted.
        public int Customers() => Scene.AllObjects().Count(o =>
            o.GetComponent<CustomerAnimation>() is not null && o.ActiveInHierarchy && o.Transform.Root.SceneObject.Name != ShopScene.TemplatesName);

        /// <summary>
        /// Goes step by step instead of setting the index, so the actions of the steps in between
        /// run too, such as showing the pads at step 6. It runs no frames, and does nothing when
        /// the index is already reached.
        /// </summary>
        public void AdvanceTo(int index)
        {
            while (Manager.Index < index) Manager.NextTutorial();
        }
    }

    [Fact]
    public void A_first_start_pays_the_bonus_once_holds_every_zone_but_water_and_points_at_step_0()
    {
        var run = new Run();
        run.Step();
        Assert.True(run.Manager.isTutorialActive);
        Assert.Equal(0, run.Manager.Index);
        Assert.Equal(ScoreManager.StartMoney + TutorialManager.StartBonus, run.Money);
        // The bonus has to be in the store as well as on the screen, or a restart would lose it.
        Assert.Equal(run.Money, run.Prefs.GetInt(ScoreManager.MoneyKey));
        // The default of -1 tells a stored 0, a tutorial begun but not passed, from a key that was
        // never written.
        Assert.Equal(0, run.Prefs.GetInt(TutorialManager.TutorialKey, -1));

        ProductionZoneMechanic water = run.Zone(StackType.Water);
        Assert.False(water.isOpen);
        Assert.True(water.buyingZone!.SceneObject.ActiveSelf);
        // The pair is price and amount paid: the full price is asked and nothing has been paid
        // yet.
        Assert.Equal((ShopBalance.WaterZonePrice, 0), (water.buyingZone.price, water.buyingZone.paid));
        Assert.True(ShopBalance.WaterZonePrice <= run.Money, "the start money covers the water zone");
        foreach (StackType other in new[] { StackType.Coke, StackType.Energy })
        {
            Assert.False(run.Zone(other).isOpen);
            Assert.False(run.Zone(other).buyingZone!.SceneObject.ActiveSelf);
        }

        // The buying zones go two frames on, once their owners have shown them.
        SceneObject secondLoader = run.Manager.buyZones[0]!;
        Assert.True(secondLoader.ActiveSelf);
        run.Step(2);
        Assert.False(secondLoader.ActiveSelf);
        Assert.False(run.BotStation.ActiveSelf);

        Assert.Same(run.Tutorial.Targets[0], run.Tutorial.Arrow.target);
        Assert.True(run.Tutorial.Arrow.IsChasing);
        Assert.Equal(ShopPrefabs.TutorialTexts[0], run.Tutorial.StepText.Text);
        Assert.True(run.Tutorial.StepText.SceneObject.ActiveInHierarchy);
        // The shots rest under the follow camera.
        Assert.All(run.Tutorial.Shots, c => Assert.Equal(0, c.Priority));
        Assert.DoesNotContain(run.Tutorial.Shots, c => c.IsLive);

        // Three more seconds would show a bonus paid again on later frames, or a customer sent in
        // while there is no open zone to sell from.
        run.Seconds(3f);
        Assert.Equal(ScoreManager.StartMoney + TutorialManager.StartBonus, run.Money);
        Assert.Null(run.Shop.Customers!.customerIndexManager!.activeCustomer);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_bonus_comes_after_both_restores_so_neither_overwrites_it()
    {
        // A store from before the tutorial (balance, no "Tutorial") and a save file with another balance.
        string dir = Path.Combine(Path.GetTempPath(), "varnex-tutorial-" + Guid.NewGuid().ToString("N"));
        // The folder name holds a fresh Guid, so parallel or repeated runs do not read each
        // other's save file.
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), "{\"money\":5,\"openMachineIndex\":0,\"classroomDatas\":[]}");
            var store = new MemoryPreferenceStore();
            store.SetInt(ScoreManager.MoneyKey, 40);
            var run = new Run(store, new DataFolder(dir));
            run.Step(5);
            // The stored balance of 40 wins over the 5 in the file, and the bonus is added to
            // that. A sum built on 5 would mean that the file was read last; a bare 40, that a
            // restore overwrote the bonus.
            Assert.Equal(40 + TutorialManager.StartBonus, run.Money);

            // Without a stored balance (a lost store) the file's stands, and the bonus still lands on top.
            File.WriteAllText(Path.Combine(dir, SaveAndLoadManager.DefaultFileName), "{\"money\":5,\"openMachineIndex\":0,\"classroomDatas\":[]}");
            var fresh = new Run(new MemoryPreferenceStore(), new DataFolder(dir));
            fresh.Step(5);
            Assert.Equal(5 + TutorialManager.StartBonus, fresh.Money);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_restart_in_the_middle_pays_no_second_bonus_and_resumes_without_selling_the_water_zone_again()
    {
        var store = new MemoryPreferenceStore();
        var first = new Run(store);
        first.Step(3);
        first.BuyWater();
        // One frame is run before the step and the balance are read, so the values compared after
        // the restart are settled ones.
        first.Scene.Tick(Frame);
        Assert.Equal(1, first.Manager.Index);
        int money = first.Money;

        // Quit at step 1: the next launch resumes there, the water zone open as bought.
        var second = new Run(store);
        second.Seconds(1f);
        Assert.Equal(money, second.Money);
        Assert.True(second.Manager.isTutorialActive);
        Assert.Equal(1, second.Manager.Index);
        Assert.True(second.Zone(StackType.Water).isOpen);
        // The hidden buying zone is what keeps the player from paying for the water zone a second
        // time.
        Assert.False(second.Zone(StackType.Water).buyingZone!.SceneObject.ActiveSelf);
        Assert.False(second.Zone(StackType.Coke).isOpen);
        Assert.Contains("Load Tutorial", second.Log.Messages);
        Assert.Same(second.Tutorial.Targets[1], second.Tutorial.Arrow.target);
        // One customer, not one from the zone and another from the first-customer call.
        second.Seconds(2f);
        Assert.NotNull(second.Shop.Queue!.activeCustomer);
        // Opening the zone and resuming the step could each send somebody in. Three seconds after
        // the start there must still be a single customer.
        Assert.Equal(1, second.Customers());

        // Quit at step 6: the upgrade step is kept, the loop's steps are not replayed.
        second.AdvanceTo(6);
        var third = new Run(store);
        third.Step(3);
        // No frame ran between the last advance and this new scene, so the step is written to the
        // store as part of advancing, not at some later save.
        Assert.Equal(6, third.Manager.Index);
        Assert.Equal(money, third.Money);
    }

    /// <summary>
    /// Checks on both sides of each edge pin down the timing. The shot is still off at 0.9 s and on
    /// at 1.1 s, still live at 4.8 s and off again at 5.1 s, which brackets a start at one second
    /// and a length of four.
    /// </summary>
    [Fact]
    public void Steps_1_2_and_6_play_their_shot_a_second_on_for_four_seconds()
    {
        var run = new Run();
        run.Step(3);
        VirtualCamera[] shots = [.. run.Tutorial.Shots];
        run.BuyWater();
        Assert.Equal(1, run.Manager.Index);
        Assert.Equal(ShopPrefabs.TutorialTexts[1], run.Tutorial.StepText.Text);
        run.Seconds(0.9f);
        Assert.Equal(0, shots[0].Priority);
        run.Seconds(0.2f);
        Assert.Equal(TutorialManager.ShotPriority, shots[0].Priority);
        Assert.True(shots[0].IsLive);
        run.Seconds(3.7f);
        Assert.True(shots[0].IsLive);
        run.Seconds(0.3f);
        Assert.Equal(0, shots[0].Priority);
        Assert.False(shots[0].IsLive);

        (int Step, int Shot)[] played = [(2, 1), (6, 2)];
        foreach ((int step, int shot) in played)
        {
            run.AdvanceTo(step);
            run.Seconds(1.1f);
            Assert.Equal(TutorialManager.ShotPriority, shots[shot].Priority);
            run.Seconds(4f);
            Assert.Equal(0, shots[shot].Priority);
        }
        // The fourth shot belongs to the closing that GetIncome plays, so walking through the
        // steps must leave it at rest.
        Assert.Equal(0, shots[3].Priority);
    }

    [Fact]
    public void Advancing_from_7_stores_the_pass_reopens_the_zones_as_saved_and_shows_the_end_text()
    {
        var store = new MemoryPreferenceStore();
        // A Coke zone bought before the tutorial existed.
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Coke", 1);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "CokeCount", 2);
        var run = new Run(store);
        run.Step(3);
        // Saved as open, yet kept closed while the tutorial runs. The saved state is only held
        // back, not lost: the pass below brings the zone back with its two products.
        Assert.False(run.Zone(StackType.Coke).isOpen);
        run.BuyWater();
        run.AdvanceTo(7);
        Assert.True(run.BotStation.ActiveSelf);
        Assert.Equal(ShopPrefabs.TutorialTexts[7], run.Tutorial.StepText.Text);

        run.Manager.NextTutorial();
        Assert.Equal(1, store.GetInt(TutorialManager.TutorialKey));
        Assert.False(run.Manager.isTutorialActive);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.True(run.Zone(StackType.Coke).isOpen);
        Assert.Equal(2, run.Zone(StackType.Coke).ProductCount());
        Assert.True(run.Zone(StackType.Energy).buyingZone!.SceneObject.ActiveSelf);
        Assert.True(run.Zone(StackType.Water).isOpen);
        // Water was bought in this run without products, so reloading the zones at the pass must
        // not give it any.
        Assert.Empty(run.Zone(StackType.Water).products);
        Assert.All(run.Manager.buyZones, z => Assert.True(z!.ActiveSelf));
        Assert.False(run.Tutorial.Arrow.SceneObject.ActiveSelf);
        Assert.False(run.Tutorial.StepText.SceneObject.ActiveInHierarchy);

        // The end message fades in, stays and fades out, its plate with it up to the plate's own alpha.
        TextLabel end = run.Tutorial.EndText;
        Image plate = end.SceneObject.GetComponent<Image>()!;
        Assert.True(end.SceneObject.ActiveSelf);
        // Checked before any further frame, so the message is active but still fully transparent.
        Assert.Equal(0f, end.Alpha, 2);
        Assert.Equal(0f, plate.Color.A, 2);
        run.Seconds(1.05f);
        Assert.Equal(1f, end.Alpha, 2);
        // The plate fades to its own alpha of 0.6, not to 1 like the text.
        Assert.Equal(0.6f, plate.Color.A, 2);
        // This makes 4.55 s since the pass, with the message still there; the next second takes it
        // to 5.55 s, when it is gone.
        run.Seconds(3.5f);
        Assert.True(end.SceneObject.ActiveSelf);
        run.Seconds(1f);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.Equal(0f, plate.Color.A, 2);

        // Nothing fires again once passed.
        run.Manager.NextTutorial();
        // Both ways of moving on are tried after the pass. Neither may bring back the arrow, the
        // message or a shot, nor reload the zones and change the Coke count.
        run.Manager.GetIncome();
        run.Seconds(2f);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.False(run.Tutorial.Arrow.SceneObject.ActiveSelf);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.All(run.Tutorial.Shots, c => Assert.Equal(0, c.Priority));
        Assert.Equal(2, run.Zone(StackType.Coke).ProductCount());
    }

    [Fact]
    public void GetIncome_passes_once_sets_the_index_past_every_step_and_plays_the_closing_shot()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        // Step 5 lies before the upgrade and bot steps, so the pass has to skip them and still
        // show the bot's station.
        run.AdvanceTo(5);
        run.Manager.GetIncome();
        Assert.True(run.Manager.isIncomeGet);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.Equal(1, run.Prefs.GetInt(TutorialManager.TutorialKey));
        Assert.True(run.BotStation.ActiveSelf);

        // The repeated call comes before the closing shot starts, and the shot must still begin
        // and end at its usual times.
        run.Manager.GetIncome();
        VirtualCamera closing = run.Tutorial.Shots[3];
        run.Seconds(1.1f);
        Assert.Equal(TutorialManager.ShotPriority, closing.Priority);
        run.Seconds(4f);
        Assert.Equal(0, closing.Priority);

        // A step hook that matches the old index no longer moves anything.
        run.Manager.NextTutorial();
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.False(run.Tutorial.Arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_start_with_the_tutorial_passed_leaves_the_zones_as_saved_and_hides_the_arrow_half_a_second_on()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(TutorialManager.TutorialKey, 1);
        store.SetInt(ScoreManager.MoneyKey, 70);
        var run = new Run(store);
        run.Step(3);
        Assert.False(run.Manager.isTutorialActive);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.Equal(70, run.Money);
        // The store holds no key for the water zone. It is open all the same, since a passed
        // tutorial stands for having it.
        Assert.True(run.Zone(StackType.Water).isOpen);
        Assert.True(run.Zone(StackType.Coke).buyingZone!.SceneObject.ActiveSelf);
        Assert.True(run.Manager.buyZones[0]!.ActiveSelf);
        Assert.False(run.Tutorial.StepText.SceneObject.ActiveInHierarchy);
        // The arrow is still there after the first three frames, and only the half second that
        // follows takes it away.
        Assert.True(run.Tutorial.Arrow.SceneObject.ActiveSelf);
        run.Seconds(0.5f);
        Assert.False(run.Tutorial.Arrow.SceneObject.ActiveSelf);
        // The message is logged when an unfinished tutorial is resumed, so its absence shows that
        // this start took the other path.
        Assert.DoesNotContain("Load Tutorial", run.Log.Messages);
    }

    [Fact]
    public void The_bot_station_stays_hidden_until_step_7_and_an_owned_bot_passes_the_tutorial()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        run.Seconds(1f);
        Assert.False(run.BotStation.ActiveSelf);
        run.AdvanceTo(6);
        Assert.False(run.BotStation.ActiveSelf);

        // Owned before step 7 (bought some other way): reaching the step passes at once, end text and all.
        run.BotStation.GetComponent<BotPurhcase>()!.isPurchase = true;
        run.Manager.NextTutorial();
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.Equal(1, run.Prefs.GetInt(TutorialManager.TutorialKey));
        Assert.True(run.Tutorial.EndText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bot_owned_when_the_tutorial_would_start_passes_it_at_once_and_the_zones_load_as_saved()
    {
        var store = new MemoryPreferenceStore();
        // The tutorial has no key in this store, so it would normally start from step 0. The owned
        // bot alone makes it pass, and the pass is then written to the store.
        store.SetInt(BotPurhcase.KeyPrefix + "0", 1);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Water", 1);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "WaterCount", 3);
        var run = new Run(store);
        run.Seconds(1f);
        Assert.False(run.Manager.isTutorialActive);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
        Assert.Equal(1, store.GetInt(TutorialManager.TutorialKey));
        Assert.True(run.Zone(StackType.Water).isOpen);
        // The three saved products show that the zones were loaded as after a pass, instead of
        // being held closed as on a first start.
        Assert.Equal(3, run.Zone(StackType.Water).ProductCount());
        Assert.True(run.Zone(StackType.Coke).buyingZone!.SceneObject.ActiveSelf);
        Assert.True(run.Manager.playerCarryCapacity!.ActiveSelf);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Reaching_step_7_and_passing_show_the_bot_station()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        run.AdvanceTo(7);
        Assert.True(run.BotStation.ActiveSelf);

        var store = new MemoryPreferenceStore();
        store.SetInt(TutorialManager.TutorialKey, 1);
        var passed = new Run(store);
        // One frame is enough here: with the pass already stored, the station does not wait for a
        // step.
        passed.Step(1);
        Assert.True(passed.BotStation.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_pads_come_at_step_6_and_stay_after_the_pass_and_at_every_later_start()
    {
        var store = new MemoryPreferenceStore();
        var run = new Run(store);
        run.Step(3);
        SceneObject pads = run.Manager.playerCarryCapacity!;
        Assert.False(pads.ActiveSelf);
        // The capacity pad is a direct child of the switched object, so showing or hiding that
        // object takes the pad with it.
        Assert.Contains(run.Shop.Floors[0].Stations!.CartCapacity.Transform, pads.Transform.Children);
        run.BuyWater();
        run.AdvanceTo(5);
        // Step 5 is the last one before the pads appear, which fixes their arrival at step 6
        // exactly.
        Assert.False(pads.ActiveSelf);
        run.AdvanceTo(6);
        Assert.True(pads.ActiveSelf);

        // Passed early (through the income message): the pads and the bot's station are still shown, and again
        // at every start after.
        run.Manager.GetIncome();
        Assert.True(pads.ActiveSelf);
        Assert.True(run.BotStation.ActiveSelf);
        var again = new Run(store);
        again.Step(3);
        Assert.True(again.Manager.playerCarryCapacity!.ActiveSelf);
        Assert.True(again.Manager.buyZones[1]!.ActiveSelf);
    }

    /// <summary>Stands the player on a pad for <paramref name="seconds"/>, then back at the start place.</summary>
    private static void StandOn(Run run, Component pad, float seconds)
    {
        Transform player = run.Shop.Player.Root.Transform;
        // Only X and Z come from the pad. The player keeps its own height, so it is not sunk into
        // the floor.
        player.Position = pad.Transform.Position with { Y = player.Position.Y };
        run.Seconds(seconds);
        player.Position = ShopLayout.PlayerStart;
        // A few frames at the start place let the pad notice that the player has left before the
        // caller changes money or steps on another pad.
        run.Step(6);
    }

    [Fact]
    public void During_the_tutorial_only_the_steps_own_pads_take_money_and_the_steps_sell_at_the_tutorials_prices()
    {
        var store = new MemoryPreferenceStore();
        var run = new Run(store);
        run.Step(3);
        FloorStations stations = run.Shop.Floors[0].Stations!;
        BotPurhcase bot = run.BotStation.GetComponent<BotPurhcase>()!;
        RoofOpener floorSale = run.Shop.Floors[0].NextFloorSale!;
        // With 1000 more than needed, a pad that takes nothing does so because it is closed to the
        // step, not because the player is poor.
        run.Shop.Managers.ScoreManager.AddMoney(1000);
        int money = run.Money;

        // Step 0 sells the water zone alone: the floor's sale beside the coin machine takes nothing.
        StandOn(run, floorSale.buyingZone!, 4f);
        Assert.Equal(money, run.Money);
        run.BuyWater();
        run.AdvanceTo(TutorialManager.UpgradeStep);
        Assert.Equal(TutorialBalance.UpgradeStepPrice, stations.WalkingSpeedZone.RemainingPrice);
        Assert.Equal(TutorialBalance.UpgradeStepPrice, stations.CartCapacity.buyingZone!.ReaminingPrice);
        Assert.Equal(TutorialBalance.BotStepPrice, bot.buyingZone!.ReaminingPrice);

        // Part of the cart is paid, then the walking speed is bought: the bot's step.
        run.Shop.Managers.ScoreManager.RemoveMoney(run.Money - 15);
        StandOn(run, stations.CartCapacity.buyingZone!, 4f);
        Assert.Equal(TutorialBalance.UpgradeStepPrice - 15, stations.CartCapacity.buyingZone!.ReaminingPrice);
        run.Shop.Managers.ScoreManager.AddMoney(1000);
        StandOn(run, stations.WalkingSpeedZone, 4f);
        Assert.Equal(TutorialManager.BotStep, run.Manager.Index);
        money = run.Money;
        // The 15 went into the cart, so exactly the added 1000 was held here, and the walking
        // speed cost one step price out of it.
        Assert.Equal(1000 - TutorialBalance.UpgradeStepPrice, money);

        // On the way to the bot the cart pad and the walking speed's next level take nothing.
        StandOn(run, stations.CartCapacity.buyingZone!, 4f);
        StandOn(run, stations.WalkingSpeedZone, 4f);
        Assert.Equal(money, run.Money);
        StandOn(run, bot.buyingZone!, 4f);
        // The bot's pad sells during its own step, and the purchase passes the tutorial without a
        // call to NextTutorial.
        Assert.True(bot.isPurchase);
        Assert.True(run.Manager.IsPassed);
        Assert.Equal(money - TutorialBalance.BotStepPrice, run.Money);

        // What the tutorial did not sell goes back to the shop's price, the part paid kept, and stays so at a restart.
        int cartPrice = ShopBalance.CartCapacityPrices[0];
        // Only the price changes back; the 15 already paid still counts towards the higher or
        // lower sum now asked.
        Assert.Equal(cartPrice - 15, stations.CartCapacity.buyingZone!.ReaminingPrice);
        // The first level was sold by the tutorial, so the pad now asks the shop's price for the
        // second, at index 1.
        Assert.Equal(ShopBalance.WalkingSpeedLevels[1].Price, stations.WalkingSpeedZone.RemainingPrice);
        var again = new Run(store);
        again.Step(3);
        // The new scene has to arrive at the same remainder from the store alone, so both the part
        // paid and the end of the tutorial's prices survive a restart.
        Assert.Equal(cartPrice - 15, again.Shop.Floors[0].Stations!.CartCapacity.buyingZone!.ReaminingPrice);
        Assert.True(again.BotStation.GetComponent<BotPurhcase>()!.isPurchase);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void While_a_steps_purchase_costs_more_than_is_held_its_line_says_what_is_missing_and_the_bar_fills()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        ScoreManager money = run.Shop.Managers.ScoreManager;
        TutorialPlate plate = run.Manager.stepPlate!;
        TextLabel line = run.Tutorial.StepText;
        // Step 1 asks for no purchase, so there is nothing to save for and the bar stays hidden.
        Assert.False(plate.BarShown);

        run.AdvanceTo(TutorialManager.UpgradeStep);
        // Empties the balance first, so that the next line leaves exactly 10 whatever the start
        // money and the bonus are.
        money.RemoveMoney(money.Money);
        money.AddMoney(10);
        run.Step(2);
        Assert.Equal($"Sell more water for an upgrade: 10$ of {TutorialBalance.UpgradeStepPrice}$", line.Text);
        Assert.True(plate.BarShown);
        Assert.Equal(10f / TutorialBalance.UpgradeStepPrice, plate.bar!.FillAmount, 3);

        run.AdvanceTo(TutorialManager.BotStep);
        run.Step(2);
        Assert.Equal($"Sell more water to hire the bot: 10$ of {TutorialBalance.BotStepPrice}$", line.Text);
        // What was paid into the pad counts as held.
        BuyingZone sale = run.BotStation.GetComponent<BotPurhcase>()!.buyingZone!;
        // Paying moves the 10 held into the pad. With 15 added afterwards, the line counts 10 paid
        // and 15 held as 25; counting only the balance would show 15.
        sale.Pay(10);
        money.AddMoney(15);
        run.Step(2);
        Assert.Equal($"Sell more water to hire the bot: 25$ of {TutorialBalance.BotStepPrice}$", line.Text);
        money.AddMoney(100);
        run.Step(2);
        // Once paid and held money together cover the price, the step's ordinary text returns.
        Assert.Equal(ShopPrefabs.TutorialTexts[TutorialManager.BotStep], line.Text);
        // The sum is now 125, 10 paid and 115 held, and the fill must stop at 1 however far it
        // goes beyond the price.
        Assert.Equal(1f, plate.bar!.FillAmount);
    }

    [Fact]
    public void The_straight_way_from_the_coin_machine_to_the_bot_pad_crosses_no_other_pad()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        run.AdvanceTo(TutorialManager.BotStep);
        run.Step(3);
        Vector3 from = run.Shop.CoinMachine!.Transform.Find("Collect Area")!.Position;
        BuyingZone botSale = run.BotStation.GetComponent<BotPurhcase>()!.buyingZone!;
        Vector3 to = botSale.Transform.Position;
        // The player's body is about a unit across.
        const float Body = 0.55f;
        foreach (BoxCollider pad in run.Scene.FindComponents<BoxCollider>())
        {
            // Looks only at shown trigger boxes that belong to a buying zone. The bot's own pad is
            // left out because the way ends on it.
            if (!pad.IsTrigger || !pad.SceneObject.ActiveInHierarchy || pad.GetComponent<BuyZoneBase>() is null || pad.SceneObject == botSale.SceneObject) continue;
            // Widening the pad by the body's half-width lets the player be treated as a point: the
            // point enters the grown box just when the body would touch the pad. A pad 2 units
            // wide gets a half-width of 1 + 0.55 = 1.55.
            Vector3 c = pad.Transform.Position + pad.Center, half = (pad.Size * 0.5f) + new Vector3(Body, 0f, Body);
            // Takes 101 points along the line, both ends included, so a pad lying right at the
            // start is found as well.
            for (int i = 0; i <= 100; i++)
            {
                Vector3 p = Vector3.Lerp(from, to, i / 100f);
                // Height is compared with a fixed 3 units instead of the pad's own thickness, so a
                // flat pad on this floor still counts and one more than 3 units above or below
                // does not.
                bool inside = MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Z && MathF.Abs(p.Y - c.Y) <= 3f;
                Assert.False(inside, $"the way to the bot crosses '{pad.Name}' under '{pad.Transform.Parent?.SceneObject.Name}' at {p}");
            }
        }
    }

    [Fact]
    public void A_restart_at_the_bot_step_keeps_what_was_paid_at_the_tutorials_price()
    {
        var store = new MemoryPreferenceStore();
        var run = new Run(store);
        run.Step(3);
        run.BuyWater();
        run.AdvanceTo(TutorialManager.BotStep);
        BotPurhcase bot = run.BotStation.GetComponent<BotPurhcase>()!;
        // Leaves exactly 25 for the pad, so the payment stops partway and the bot's step stays
        // open for the restart.
        run.Shop.Managers.ScoreManager.RemoveMoney(run.Money);
        run.Shop.Managers.ScoreManager.AddMoney(25);
        StandOn(run, bot.buyingZone!, 4f);
        Assert.Equal(TutorialBalance.BotStepPrice - 25, bot.buyingZone!.ReaminingPrice);

        var again = new Run(store);
        again.Step(3);
        Assert.Equal(TutorialManager.BotStep, again.Manager.Index);
        BuyingZone sale = again.BotStation.GetComponent<BotPurhcase>()!.buyingZone!;
        // Price and amount paid are checked apart. The remainder alone could also come out right
        // from a wrong price with a wrong payment.
        Assert.Equal((TutorialBalance.BotStepPrice, 25), (sale.price, sale.paid));
    }

    [Fact]
    public void A_hook_left_over_from_step_3_lands_harmlessly_after_the_pass()
    {
        var run = new Run();
        run.Step(3);
        run.BuyWater();
        run.AdvanceTo(7);
        run.Manager.NextTutorial();
        int[] seen = [0];
        // Attached after the pass, so the counter sees only what the late call causes and not the
        // steps before it.
        run.Manager.StepChanged += _ => seen[0]++;
        run.Manager.NextTutorial();
        Assert.Equal(0, seen[0]);
        Assert.Equal(TutorialManager.PassedIndex, run.Manager.Index);
    }
}

/// <summary>The guide arrow on its own.</summary>
public class GuideArrowTests
{
    private sealed class Kit : SceneScaffold
    {
        public Kit()
        {
            // The root is created inactive so that arrowObject is set before the controller wakes
            // up; it is switched on only once it is complete.
            SceneObject root = Scene.CreateObject("Arrow Root", active: false);
            Shape = Scene.CreateObject("Arrow", root.Transform);
            Arrow = root.AddComponent<PlayerArrowController>();
            Arrow.arrowObject = Shape;
            root.SetActive(true);
            Target = Scene.CreateObject("Target").Transform;
            Step();
        }

        public PlayerArrowController Arrow { get; }

        public SceneObject Shape { get; }

        public Transform Target { get; }
    }

    /// <summary>
    /// The limit belongs to the shown side: at 8 the arrow is visible, at 7.9 it is not.
    /// </summary>
    [Theory]
    [InlineData(7.9f, false)]
    [InlineData(8f, true)]
    [InlineData(12f, true)]
    [InlineData(0.5f, false)]
    public void The_arrow_hides_nearer_than_8_units_and_shows_from_8(float distance, bool shown)
    {
        var k = new Kit();
        // Starts far away, so the arrow is known to be shown first. A row expecting it hidden then
        // proves a change and not just a starting state.
        k.Target.Position = new Vector3(0f, 0f, 20f);
        k.Arrow.SetNewTarget(k.Target);
        k.Step();
        Assert.True(k.Shape.ActiveSelf);

        k.Target.Position = new Vector3(distance, 0f, 0f);
        k.Step();
        Assert.Equal(shown, k.Shape.ActiveSelf);
        // It faces the target.
        Assert.True(Vector3.Dot(k.Arrow.Transform.Forward, Vector3.UnitX) > 0.99f);

        // And back out again.
        k.Target.Position = new Vector3(0f, 0f, 8f);
        // Back at exactly 8 units, so the same limit applies to showing again as to hiding, with
        // no gap between the two.
        k.Step();
        Assert.True(k.Shape.ActiveSelf);
    }

    [Fact]
    public void A_second_target_changes_the_target_without_a_second_routine()
    {
        var k = new Kit();
        k.Arrow.SetNewTarget(k.Target);
        // Counted after the first target, so the chase is already included. An equal number
        // afterwards means that the running chase took the new target over.
        int running = k.Scene.Routines.RunningCount;
        Transform other = k.Scene.CreateObject("Other", new Vector3(-9f, 0f, 0f)).Transform;
        k.Arrow.SetNewTarget(other);
        Assert.Equal(running, k.Scene.Routines.RunningCount);
        Assert.Same(other, k.Arrow.target);
        k.Step();
        // The new target lies at -9 on X, so one step is enough for the running chase to turn the
        // arrow the opposite way.
        Assert.True(Vector3.Dot(k.Arrow.Transform.Forward, -Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Disabling_stops_the_chase_and_hides_the_arrow_and_a_new_target_brings_it_back()
    {
        var k = new Kit();
        k.Target.Position = new Vector3(0f, 0f, 20f);
        k.Arrow.SetNewTarget(k.Target);
        Assert.True(k.Arrow.IsArrowActive);
        k.Arrow.DisableArrow();
        Assert.False(k.Arrow.SceneObject.ActiveSelf);
        Assert.False(k.Arrow.IsChasing);
        Assert.False(k.Arrow.IsArrowActive);
        // A few frames with the arrow off must pass without trouble before it is used again.
        k.Step(3);

        // SetNewTarget has to switch the inactive root on again as well as restart the chase; the
        // test does not activate it by hand.
        k.Arrow.SetNewTarget(k.Target);
        Assert.True(k.Arrow.SceneObject.ActiveSelf);
        Assert.True(k.Arrow.IsChasing);
        Assert.True(k.Arrow.IsArrowActive);
    }
}
