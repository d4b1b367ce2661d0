/*
 * Buys the shop's upgrades the way a player does, by standing on a pad, and checks their effect on
 * the running game. Run builds the shop on a store and lets it settle for half a second; Buy then
 * moves the player onto a pad and ticks until the station's level rises. The purchase tests
 * compare the game before and after with the ShopBalance tables, and some build a second Run on
 * the same store to see that the upgrade lasts. The last test needs no scene and checks the tables
 * themselves.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The shipped shop's upgrade stations, bought by standing on their pads, change the game on screen.</summary>
public class ShopUpgradeTests
{
    private const float Frame = 1f / 60f;

    private sealed class Run
    {
        public Run(MemoryPreferenceStore store)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            Services.Preferences = store;
            // The stations as they stand once the tutorial is behind.
            if (!store.HasKey(ScoreManager.TutorialKey)) store.SetInt(ScoreManager.TutorialKey, 1);
            Log = log;
            Scene = new Scene(ShopScene.Name, Services, 7);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
            // Every test starts from a shop that has already run for half a second, so values read
            // right after construction are not those of the very first frame.
            Step(0.5f);
        }

        public EngineServices Services { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public Transform Player => Shop.Player.Root.Transform;

        public FloorStations Ground => Shop.Floors[0].Stations!;

        /// <summary>
        /// Ticks whole frames until the summed frame time reaches the requested seconds, so any
        /// positive time runs at least one frame.
        /// </summary>
        public void Step(float seconds)
        {
            for (float t = 0; t < seconds; t += Frame) Scene.Tick(Frame);
        }

        /// <summary>
        /// Returns at once if the condition already holds; otherwise ticks until it does or the
        /// limit in scene time has passed.
        /// </summary>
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

        /// <summary>Stands on a pad until the station's level moves up, then steps off.</summary>
        public void Buy(Transform pad, UpgradeStation station)
        {
            // Compared with the level on entry rather than a fixed number, so Buy can be called
            // again for later levels.
            int before = station.level;
            // Only the pad's place on the floor is taken; the player keeps its own height.
            Player.Position = pad.Position with { Y = Player.Position.Y };
            Assert.True(StepUntil(() => station.level > before, 10f), "the station was not bought");
            // Leaving the pad straight away keeps money from flowing into the next level, which
            // the exact money check after a purchase relies on.
            Player.Position = ShopLayout.PlayerStart;
            Step(0.2f);
        }

        /// <summary>How far the player walks in one second at full stick, from the start place, facing into the room.</summary>
        public float WalkOneSecond()
        {
            // Place and direction are reset each time, so walks before and after a purchase cover
            // the same ground and their distances can be divided.
            Player.Position = ShopLayout.PlayerStart;
            Player.Forward = Vector3.UnitZ;
            Step(0.1f);
            Vector3 from = Player.Position;
            Scene.Input.Joystick.Set(0f, 1f);
            Step(1f);
            Scene.Input.Joystick.Release();
            // The short run after release is part of the measured distance, in the same way for
            // every call.
            Step(0.1f);
            return Vector3.Distance(from, Player.Position);
        }

        /// <summary>Cart segments shown with a good in them.</summary>
        public int SegmentsShown()
        {
            // Each segment's first two children are the goods it can show. One of them being
            // active is enough, and a segment with both active still counts once.
            TrailingChain chain = Shop.Player.Train.TailWithSettings!;
            int shown = 0;
            for (int i = 0; i < chain.SegmentCount; i++)
            {
                Transform segment = chain.GetSegment(i);
                if (segment.GetChild(0).SceneObject.ActiveSelf || segment.GetChild(1).SceneObject.ActiveSelf) shown++;
            }
            return shown;
        }
    }

    /// <summary>
    /// Enough money for the purchases made here. The money check in the walking speed test repeats
    /// the 5000, so the two must change together.
    /// </summary>
    private static MemoryPreferenceStore Rich()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Money", 5000);
        return store;
    }

    [Fact]
    public void Buying_walking_speed_makes_the_player_faster_and_stays_bought()
    {
        MemoryPreferenceStore store = Rich();
        var run = new Run(store);
        PlayerSpeedIncreaseZoneController speed = run.Shop.WalkingSpeed!;
        float before = run.WalkOneSecond();
        Assert.Equal(ShopBalance.PlayerSpeed, run.Shop.Player.Movement.movementSpeed);

        run.Buy(run.Ground.WalkingSpeedZone.Transform, speed);
        float after = run.WalkOneSecond();

        // A table row holds a level's value and the price of leaving it: paying the price in row 0
        // gives the value in row 1.
        Assert.Equal(ShopBalance.WalkingSpeedLevels[1].Value, run.Shop.Player.Movement.movementSpeed);
        // The distance really walked must grow by the same ratio as the table values, to two
        // decimals, so a changed speed field alone is not enough.
        Assert.Equal(ShopBalance.WalkingSpeedLevels[1].Value / ShopBalance.WalkingSpeedLevels[0].Value, after / before, 2);
        Assert.Equal(5000 - ShopBalance.WalkingSpeedLevels[0].Price, run.Shop.Managers.ScoreManager.Money);
        Assert.Equal(1, store.GetInt("PlayerSpeedIncreaseZoneController1"));
        // Levels are stored from 0 but shown from 1, so a stored 1 reads as Lv 2.
        Assert.Equal("Lv 2", ShopPrefabs.LevelLabelOf(run.Ground.WalkingSpeedZone.SceneObject).Text);

        var again = new Run(store);
        Assert.Equal(ShopBalance.WalkingSpeedLevels[1].Value, again.Shop.Player.Movement.movementSpeed);
    }

    [Fact]
    public void Buying_cart_capacity_lets_the_cart_hold_one_more_good_on_screen()
    {
        MemoryPreferenceStore store = Rich();
        var run = new Run(store);
        CartStack cart = run.Shop.Player.Cart;
        Assert.Equal(ShopBalance.CartSizeByFloor[0], cart.maxStackSize);

        run.Buy(run.Ground.CartCapacity.buyingZone!.Transform, run.Ground.CartCapacity);
        Assert.Equal(ShopBalance.CartSizeByFloor[0] + 1, cart.maxStackSize);
        Assert.Equal(1, store.GetInt("CarryingCapacityIncrease1"));

        // Standing at the water machine loads the cart without any scripted input.
        run.Player.Position = ShopLayout.WaterMachine + ShopLayout.MachineTriggerOffset;
        Assert.True(run.StepUntil(() => cart.IsFull, 60f), "the cart did not fill");
        // Counting a second after the cart fills also catches a good taken beyond the limit.
        run.Step(1f);
        Assert.Equal(ShopBalance.CartSizeByFloor[0] + 1, cart.StackSize);
        Assert.Equal(ShopBalance.CartSizeByFloor[0] + 1, run.SegmentsShown());

        // A restart keeps the bigger cart.
        var again = new Run(store);
        Assert.Equal(ShopBalance.CartSizeByFloor[0] + 1, again.Shop.Player.Cart.maxStackSize);
    }

    [Fact]
    public void The_ground_floors_stations_are_floor_1_and_the_walking_speed_station_is_one_for_the_shop()
    {
        var run = new Run(Rich());
        FloorStations ground = run.Ground;
        Assert.Equal(1, ground.CartCapacity.floor);
        Assert.Equal(1, ground.Production.floor);
        Assert.Equal(1, run.Shop.WalkingSpeed!.floor);
        // Inactive objects are searched too, so a hidden second station would fail this.
        Assert.Single(run.Scene.FindComponents<PlayerSpeedIncreaseZoneController>(includeInactive: true));
        // Its zones stand on every floor, the ground floor's first.
        Assert.Equal([.. run.Shop.Floors.Select(f => f.Stations!.WalkingSpeedZone)], run.Shop.WalkingSpeed.buyingZones);
        Assert.Same(ground.WalkingSpeedZone, run.Shop.WalkingSpeed.buyingZones[0]);
        BotStations bot = run.Shop.Groups[0].BotStations!;
        Assert.Equal((1, 1), (bot.Capacity.floor, bot.Speed.floor));
        // The bot's stations are sold once the bot is owned.
        Assert.False(bot.Capacity.SceneObject.ActiveSelf || bot.Speed.SceneObject.ActiveSelf);

        // Every pad shows its price, and its level once the station has one.
        Assert.Equal(ShopBalance.CartCapacityLevels(0)[0].Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ground.CartCapacity.buyingZone!.remainingText!.Text);
        Assert.Equal("Lv 1", ShopPrefabs.LevelLabelOf(ground.Production.buyingZone!.SceneObject).Text);
    }

    [Fact]
    public void Buying_production_speed_shortens_every_production_step_of_the_floor()
    {
        var run = new Run(Rich());
        ProductionSpeedIncreaseZoneController production = run.Ground.Production;
        MachineBase water = run.Shop.Machines[StackType.Water];
        // The starting multiplier must be the base one, or the change after the purchase would
        // prove nothing.
        Assert.Equal(ShopBalance.ProductionMultiplier, water.productionDurationMultiplier!.Value);

        run.Buy(production.buyingZone!.Transform, production);

        Assert.Equal(ShopBalance.ProductionSpeedLevels[1].Value, water.productionDurationMultiplier.Value);
        // Water and Coke hold the very same multiplier object, so one purchase reaches both
        // machines.
        Assert.Same(water.productionDurationMultiplier, run.Shop.Machines[StackType.Coke].productionDurationMultiplier);
    }

    [Fact]
    public void The_balance_rises_level_by_level_and_keeps_within_what_the_targets_take()
    {
        UpgradeLevel[][] tables =
        [
            ShopBalance.CartCapacityLevels(0), ShopBalance.WalkingSpeedLevels, ShopBalance.ProductionSpeedLevels,
            ShopBalance.BotCartLevels, ShopBalance.BotSpeedLevels,
        ];
        // With four levels, the prices of the first three are compared and must be above zero,
        // while the fourth is ignored because nothing follows it.
        foreach (UpgradeLevel[] table in tables)
        {
            // Every step offered costs more than the one before; the last level's price is never offered.
            for (int i = 1; i < table.Length - 1; i++) Assert.True(table[i].Price > table[i - 1].Price);
            Assert.All(table[..^1], l => Assert.True(l.Price > 0));
        }
        // Arrays are compared by reference here, so the production table is left out only as long
        // as ShopBalance hands back the same array each time.
        foreach (UpgradeLevel[] table in tables.Except([ShopBalance.ProductionSpeedLevels]))
        {
            for (int i = 1; i < table.Length; i++) Assert.True(table[i].Value > table[i - 1].Value);
        }
        // Production values multiply a duration, so a better level has a smaller value and this
        // table must fall where the others rise.
        for (int i = 1; i < ShopBalance.ProductionSpeedLevels.Length; i++)
            Assert.True(ShopBalance.ProductionSpeedLevels[i].Value < ShopBalance.ProductionSpeedLevels[i - 1].Value);

        // Level 0 is the state before any purchase, so its value has to match the plain balance
        // value.
        Assert.Equal(ShopBalance.PlayerSpeed, ShopBalance.WalkingSpeedLevels[0].Value);
        Assert.All(ShopBalance.BotSpeedLevels, l => Assert.True(l.Value >= ShopBalance.BotSpeed));
        for (int floor = 0; floor < ShopBalance.CartSizeByFloor.Length; floor++)
        {
            UpgradeLevel[] cart = ShopBalance.CartCapacityLevels(floor);
            // Each floor's table has to begin at that floor's own cart size, and no level may
            // exceed the largest cart allowed.
            Assert.Equal(ShopBalance.CartSizeByFloor[floor], cart[0].Value);
            Assert.All(cart, l => Assert.True(l.Value <= ShopBalance.MaxCartCapacity));
        }
        Assert.All(ShopBalance.BotCartLevels, l => Assert.True(l.Value <= ShopBalance.MaxCartCapacity));
    }
}
