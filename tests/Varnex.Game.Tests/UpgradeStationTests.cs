/*
 * Runs seven kinds of upgrade station through the same story: a first start, a part payment, a
 * full upgrade, a restart and a purchase during the tutorial. A Rig holds one scene, one store and
 * the values that stations act on, and these outlive any station built on it. Build wires a
 * station with its buying zones, activates it and steps a few frames, after which Pay, Zones and
 * Station address the newest one. Restart destroys the stations and builds one again, so progress
 * seen afterwards has come from the store. Theories cover behaviour shared by kinds, and the facts
 * at the end cover what is particular to one or two.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class UpgradeStationTests
{
    public enum Kind
    {
        CarryingCapacityIncrease,
        PlayerCarryingCapacityIncrease,
        CarryingCapacityBot,
        PlayerSpeedIncreaseZoneController,
        ProductionSpeedIncreaseZoneController,
        ProductionZoneSpeedBot,
        CartUpgrade,
    }

    /// <summary>
    /// Indexed by the level being left: 100 buys level 1 and 200 buys level 2. The 300 belongs to
    /// the last level, where nothing is left to buy, so a full upgrade costs 300 in total, as 100 +
    /// 200.
    /// </summary>
    private static readonly int[] _prices = [100, 200, 300];

    /// <summary>The value each kind's records hold at levels 0, 1 and 2.</summary>
    private static double[] Values(Kind kind) => kind switch
    {
        Kind.CarryingCapacityIncrease or Kind.PlayerCarryingCapacityIncrease or Kind.CarryingCapacityBot => [4, 5, 6],
        Kind.PlayerSpeedIncreaseZoneController => [6, 6.5, 7.5],
        Kind.ProductionSpeedIncreaseZoneController => [1, 0.8, 0.6],
        Kind.ProductionZoneSpeedBot => [3.5, 4, 5],
        _ => [1, 2, 3],
    };

    /// <summary>
    /// A station's store key is this prefix followed by the floor, as in CartUpgrade1, and the
    /// amount due adds RemainingPrice to that. One kind is stored under a name that differs from
    /// its enum name, so it needs an arm of its own.
    /// </summary>
    private static string KeyPrefix(Kind kind) => kind switch
    {
        Kind.PlayerCarryingCapacityIncrease => "PartyCarryingCapacityIncrease",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Expected result for the tutorial test, kept apart from the stations so that a change in
    /// their behaviour shows up as a failure.
    /// </summary>
    private static bool AdvancesTutorial(Kind kind) =>
        kind is Kind.CarryingCapacityIncrease or Kind.PlayerCarryingCapacityIncrease or Kind.PlayerSpeedIncreaseZoneController;

    /// <summary>A scene with money, a tutorial and the targets every station acts on; stations are built and rebuilt on it.</summary>
    private sealed class Rig
    {
        public readonly EconomyScene S = new();
        public readonly SharedInt CartValue = new(4) { Name = "CartCount" };
        public readonly SharedEvent CartChanged = new() { Name = "OnCartValueChanged" };
        public readonly SharedFloat PlayerSpeed = new() { Name = "PlayerSpeed" };
        public readonly SharedFloat Multiplier = new(1f) { Name = "Multiplier" };
        public readonly SharedEvent CartLevelChanged = new() { Name = "OnCartLevelChanged" };
        /// <summary>
        /// Keeps each raise in order, because some tests check how often an event fired as well as
        /// the final value.
        /// </summary>
        public readonly List<int> CartRaises = [];
        public readonly List<int> CartLevels = [];
        public readonly List<float> Speeds = [];
        public readonly CartStack BotCart;
        public readonly BotLogic Bot;
        public readonly TutorialManager Tutorial;
        public readonly SceneObject PlayerObject;
        public readonly Transform Exit;
        /// <summary>
        /// Kept in build order. Station, Zones and Pay read the last entry, so at least one Build
        /// must come before them.
        /// </summary>
        public readonly List<(UpgradeStation Station, Kind Kind, List<(TextLabel Label, Image Fill, BuyZoneBase Zone)> Zones)> Built = [];

        public Rig(int balance = 100_000)
        {
            // The balance goes into the store before the money is added to the scene. The
            // listeners below are attached before any station exists, so values raised while a
            // station is being created are recorded too.
            S.Prefs.SetInt("Money", balance);
            S.AddMoney();
            CartChanged.AddListener(CartRaises.Add);
            CartLevelChanged.AddListener(CartLevels.Add);
            PlayerSpeed.AddListener(Speeds.Add);
            Tutorial = S.Add<TutorialManager>("Tutorial");
            // Stays inactive until the cart stack is assigned, so activation meets a fully wired
            // bot.
            SceneObject bot = S.Scene.CreateObject("Bot", active: false);
            BotCart = bot.AddComponent<CartStack>();
            // Differs from the 4, 5 and 6 in the capacity records, so reading 4 at level 0 proves
            // that the station wrote it.
            BotCart.maxStackSize = 2;
            Bot = bot.AddComponent<BotLogic>();
            Bot.cartStack = BotCart;
            bot.SetActive(true);
            // Player and exit stand at different heights, 0.5 and 2, which lets the cart upgrade
            // test tell which height the moved player ends up with.
            PlayerObject = S.Scene.CreateObject("Player", new System.Numerics.Vector3(3f, 0.5f, 3f));
            Exit = S.Scene.CreateObject("Exit", new System.Numerics.Vector3(-4f, 2f, 7f)).Transform;
            S.Step();
        }

        public UpgradeStation Station => Built[^1].Station;

        public List<(TextLabel Label, Image Fill, BuyZoneBase Zone)> Zones => Built[^1].Zones;

        /// <summary>
        /// The root is created inactive and activated only after fields, floor, level limit and
        /// labels are set, because the station starts from them. Party kinds record two zones, the
        /// others one.
        /// </summary>
        public UpgradeStation Build(Kind kind, int floor = 1, bool initialFloor = true)
        {
            SceneObject root = S.Scene.CreateObject(kind + " " + floor, active: false);
            var zones = new List<(TextLabel, Image, BuyZoneBase)>();
            // Both party zones receive these same two objects, which is how a payment at one shows
            // at the other. They are new for each Build, so after a restart the progress can't be
            // carried over in them.
            var partyPrice = new SharedInt();
            var partyPaid = new SharedInt();
            BuyingZone Single()
            {
                BuyingZone zone = S.Add<BuyingZone>("Zone", z =>
                {
                    z.remainingText = z.SceneObject.AddComponent<TextLabel>();
                    z.fillImage = z.SceneObject.AddComponent<Image>();
                }, root.Transform);
                zones.Add((zone.remainingText!, zone.fillImage!, zone));
                return zone;
            }
            List<PartyBuyZone> Party()
            {
                var list = new List<PartyBuyZone>();
                for (int i = 0; i < 2; i++)
                {
                    PartyBuyZone zone = S.Add<PartyBuyZone>("Party Zone " + i, z =>
                    {
                        z.price = partyPrice;
                        z.paid = partyPaid;
                        z.remainingText = z.SceneObject.AddComponent<TextLabel>();
                        z.fillImage = z.SceneObject.AddComponent<Image>();
                    }, root.Transform);
                    zones.Add((zone.remainingText!, zone.fillImage!, zone));
                    list.Add(zone);
                }
                return list;
            }
            // Doubles let one table serve whole and fractional records. The casts to int lose
            // nothing, since the kinds that use them have whole values.
            double[] v = Values(kind);
            List<CarrySettings> Carry() => [.. _prices.Select((p, i) => new CarrySettings(p, (int)v[i]))];
            List<SpeedSettings> Speed() => [.. _prices.Select((p, i) => new SpeedSettings((float)v[i], p))];
            UpgradeStation station = kind switch
            {
                Kind.CarryingCapacityIncrease => root.AddComponent<CarryingCapacityIncrease>().With(s =>
                {
                    s.buyingZone = Single();
                    s.speedSettings = Carry();
                    s.cartValue = CartValue;
                    s.onCartValueChanged = CartChanged;
                }),
                Kind.PlayerCarryingCapacityIncrease => root.AddComponent<PlayerCarryingCapacityIncrease>().With(s =>
                {
                    s.buyingZones = Party();
                    s.speedSettings = Carry();
                    s.cartValue = CartValue;
                    s.onCartValueChanged = CartChanged;
                }),
                Kind.CarryingCapacityBot => root.AddComponent<CarryingCapacityBot>().With(s =>
                {
                    s.buyingZone = Single();
                    s.speedSettings = Carry();
                    s.cartStack = BotCart;
                }),
                Kind.PlayerSpeedIncreaseZoneController => root.AddComponent<PlayerSpeedIncreaseZoneController>().With(s =>
                {
                    s.buyingZones = Party();
                    // This nested record takes the price first, while the SpeedSettings used by
                    // Speed takes the value first.
                    s.speedSettings = [.. _prices.Select((p, i) => new PlayerSpeedIncreaseZoneController.SpeedSettings(p, (float)v[i]))];
                    s.playerSpeed = PlayerSpeed;
                }),
                Kind.ProductionSpeedIncreaseZoneController => root.AddComponent<ProductionSpeedIncreaseZoneController>().With(s =>
                {
                    s.buyingZone = Single();
                    s.speedSettings = Speed();
                    s.productionSpeedMultiplier = Multiplier;
                }),
                Kind.ProductionZoneSpeedBot => root.AddComponent<ProductionZoneSpeedBot>().With(s =>
                {
                    s.buyingZone = Single();
                    s.speedSettings = Speed();
                    s.botLogic = Bot;
                }),
                _ => root.AddComponent<CartUpgrade>().With(s =>
                {
                    s.buyingZone = Single();
                    // Value first, price second, the reverse of CarrySettings. Both arguments are
                    // ints, so swapping them would still compile.
                    s.upgradeSettingsSettings = [.. _prices.Select((p, i) => new CartUpgradeSettings((int)v[i], p))];
                    s.onCartLevelChanged = CartLevelChanged;
                    s.player = PlayerObject.Transform;
                    s.exitTransform = Exit;
                }),
            };
            station.floor = floor;
            // The highest level index, matching the last of the three records. Levels run from 0
            // to 2 and the labels from Lv 1 to Lv 3.
            station.maxLevelUp = 2;
            station.initialFloor = initialFloor;
            // Bot stations show their level through a child object, and the others through
            // levelTexts. LevelLabel tells the two apart by whether levelTexts is empty.
            if (kind is Kind.CarryingCapacityBot or Kind.ProductionZoneSpeedBot)
            {
                SceneObject label = S.Scene.CreateObject("Level", root.Transform);
                label.AddComponent<TextLabel>();
                label.AddComponent<LevelUpgradeScript>();
            }
            else
            {
                station.levelTexts.Add(root.AddComponent<TextLabel>());
            }
            root.SetActive(true);
            Built.Add((station, kind, zones));
            // Stations that apply at start, and the speed station's two-frame reset, have run after a few frames.
            S.Step(3);
            return station;
        }

        /// <summary>The game is closed and started again: the stations are built afresh on the same store.</summary>
        public UpgradeStation Restart(Kind kind, int floor = 1)
        {
            // Removes all stations, not just the newest, then lets a frame pass before building.
            // Only the requested kind returns, so a test with two stations must build the second
            // again itself.
            foreach ((UpgradeStation station, _, _) in Built) S.Scene.Destroy(station.SceneObject);
            Built.Clear();
            S.Step();
            return Build(kind, floor);
        }

        /// <summary>
        /// Pays directly, without a player standing in the zone. Zone 1 exists only for the party
        /// kinds.
        /// </summary>
        public void Pay(int amount, int zone = 0) => Zones[zone].Zone.Pay(amount);

        public string LevelLabel(UpgradeStation station) =>
            (station.levelTexts.Count > 0 ? station.levelTexts[0] : station.SceneObject.Transform.Find("Level")!.GetComponent<TextLabel>())!.Text;

        /// <summary>
        /// Reads the value a station acts on, whatever its type. A cart upgrade only raises an
        /// event, so its last raised level is used, and that needs at least one raise. Callers
        /// compare to 4 decimals because 0.8f widened to double isn't exactly 0.8.
        /// </summary>
        public double Target(Kind kind) => kind switch
        {
            Kind.CarryingCapacityIncrease or Kind.PlayerCarryingCapacityIncrease => CartValue.Value,
            Kind.CarryingCapacityBot => BotCart.maxStackSize,
            Kind.PlayerSpeedIncreaseZoneController => PlayerSpeed.Value,
            Kind.ProductionSpeedIncreaseZoneController => Multiplier.Value,
            Kind.ProductionZoneSpeedBot => Bot.speed,
            _ => CartLevels[^1],
        };

        /// <summary>
        /// Only moves forward: an index already at or past the step is left alone. The loop ends
        /// when Index reaches the step, so the tutorial must have that step.
        /// </summary>
        public void TutorialAtStep(int step)
        {
            Tutorial.isTutorialActive = true;
            while (Tutorial.Index < step) Tutorial.NextTutorial();
        }
    }

    /// <summary>
    /// A new enum member joins these theories by itself, but falls into the default arms of Values,
    /// Build and Target, and is tested as a CartUpgrade until it gets its own.
    /// </summary>
    public static TheoryData<Kind> Kinds => [.. Enum.GetValues<Kind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_first_start_is_level_0_with_record_0_applied_and_its_price_offered(Kind kind)
    {
        var rig = new Rig();
        UpgradeStation station = rig.Build(kind);

        Assert.Equal(0, station.level);
        Assert.Equal(Values(kind)[0], rig.Target(kind), 4);
        Assert.All(rig.Zones, z =>
        {
            Assert.Equal("100", z.Label.Text);
            Assert.Equal(0f, z.Fill.FillAmount);
        });
        Assert.Equal("Lv 1", rig.LevelLabel(station));
        // Starting alone must not write the level key; it appears with the first payment.
        Assert.False(rig.S.Prefs.HasKey(KeyPrefix(kind) + "1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Paying_30_of_100_and_restarting_leaves_70_due_and_the_fill_at_30_percent(Kind kind)
    {
        var rig = new Rig();
        rig.Build(kind);
        rig.Pay(30);

        // The default of -1 separates a stored level 0 from a missing key.
        Assert.Equal(0, rig.S.Prefs.GetInt(KeyPrefix(kind) + "1", -1));
        Assert.Equal(70, rig.S.Prefs.GetInt(KeyPrefix(kind) + "1RemainingPrice"));

        UpgradeStation again = rig.Restart(kind);
        Assert.Equal(0, again.level);
        Assert.Equal(70, again.RemainingPrice);
        Assert.All(rig.Zones, z =>
        {
            Assert.Equal("70", z.Label.Text);
            // The fill is the paid share of the full price: (100 - 70) / 100 = 0.3.
            Assert.Equal(0.3f, z.Fill.FillAmount, 4);
        });
        Assert.Equal(99_970, rig.S.Prefs.GetInt("Money"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_last_level_applies_its_value_shows_Max_Level_and_still_does_after_a_restart(Kind kind)
    {
        var rig = new Rig();
        UpgradeStation station = rig.Build(kind);
        rig.Pay(100);
        Assert.Equal(1, station.level);
        Assert.Equal(Values(kind)[1], rig.Target(kind), 4);
        Assert.All(rig.Zones, z => Assert.Equal("200", z.Label.Text));
        Assert.Equal("Lv 2", rig.LevelLabel(station));

        rig.Pay(200);
        Assert.Equal(2, station.level);
        Assert.Equal(Values(kind)[2], rig.Target(kind), 4);
        Assert.All(rig.Zones, z => Assert.Equal(BuyingZone.MaxLevelText, z.Label.Text));
        Assert.Equal("Lv 3", rig.LevelLabel(station));
        // The last record's price is never offered: the zone takes nothing more.
        rig.Zones[0].Zone.PlayerEntered();
        rig.S.StepSeconds(3f);
        Assert.Equal(100_000 - 300, rig.S.Prefs.GetInt("Money"));

        UpgradeStation again = rig.Restart(kind);
        Assert.Equal(2, again.level);
        Assert.Equal(Values(kind)[2], rig.Target(kind), 4);
        Assert.All(rig.Zones, z => Assert.Equal(BuyingZone.MaxLevelText, z.Label.Text));
        Assert.Equal("Lv 3", rig.LevelLabel(again));
    }

    [Theory]
    [InlineData(Kind.PlayerCarryingCapacityIncrease)]
    [InlineData(Kind.PlayerSpeedIncreaseZoneController)]
    public void A_party_stations_two_zones_show_one_progress_after_every_step(Kind kind)
    {
        var rig = new Rig();
        rig.Build(kind);
        // Past the tutorial every pad takes money, not only its step's.
        rig.Tutorial.TutorialPassed();

        rig.Zones[0].Zone.PlayerEntered();
        var seen = new List<string>();
        // A step of payment may take several frames, so a label is recorded only when it changes.
        // The limit of 200 frames ends the loop if no payment arrives.
        for (int i = 0; i < 200 && seen.Count < 5; i++)
        {
            rig.S.Step();
            string other = rig.Zones[1].Label.Text;
            if (other != "100" && (seen.Count == 0 || seen[^1] != other)) seen.Add(other);
        }
        rig.Zones[0].Zone.PlayerLeft();

        // The other zone follows every step of 2 taken at the first.
        Assert.Equal(["98", "96", "94", "92", "90"], seen);

        // Paying on at the other place continues the same purchase.
        int due = int.Parse(rig.Zones[1].Label.Text, System.Globalization.CultureInfo.InvariantCulture);
        // After the five values above, 90 is due. Paying it here completes the 10 paid at the
        // first zone.
        rig.Pay(due, zone: 1);
        Assert.Equal(1, rig.Station.level);
        Assert.All(rig.Zones, z => Assert.Equal("200", z.Label.Text));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Only_a_cart_or_walking_speed_purchase_on_floor_1_during_step_6_advances_the_tutorial(Kind kind)
    {
        var rig = new Rig();
        rig.TutorialAtStep(6);
        rig.Build(kind, floor: 2);
        rig.Pay(100);
        Assert.Equal(6, rig.Tutorial.Index);

        // Floor 1 has its own store key, so the station begins at level 0 with 100 due, despite
        // the purchase on floor 2.
        rig.Restart(kind, floor: 1);
        rig.Pay(100);
        Assert.Equal(AdvancesTutorial(kind) ? 7 : 6, rig.Tutorial.Index);

        // At any other step the same purchase leaves the tutorial where it is.
        rig.Pay(200);
        Assert.Equal(AdvancesTutorial(kind) ? 7 : 6, rig.Tutorial.Index);
    }

    [Fact]
    public void The_two_bot_stations_of_a_floor_write_one_level_Count_key_and_each_shows_its_own_level()
    {
        var rig = new Rig();
        UpgradeStation capacity = rig.Build(Kind.CarryingCapacityBot);
        rig.Pay(100);
        rig.Pay(200);
        UpgradeStation speed = rig.Build(Kind.ProductionZoneSpeedBot);
        rig.Pay(100);

        // Three purchases, two of capacity and one of speed, leave 4 in the shared key. That
        // equals neither label, so a station showing the shared count would fail the next checks.
        Assert.Equal(4, rig.S.Prefs.GetInt("level Count1"));
        Assert.Equal("Lv 3", rig.LevelLabel(capacity));
        Assert.Equal("Lv 2", rig.LevelLabel(speed));

        rig.Restart(Kind.CarryingCapacityBot);
        // Must be read before the next Build, because Station then refers to the speed station.
        capacity = rig.Station;
        speed = rig.Build(Kind.ProductionZoneSpeedBot);
        Assert.Equal("Lv 3", rig.LevelLabel(capacity));
        Assert.Equal("Lv 2", rig.LevelLabel(speed));
        Assert.Equal(4, speed.SceneObject.GetComponentInChildren<LevelUpgradeScript>()!.levelCount);
    }

    [Fact]
    public void The_walking_speed_station_sets_its_speed_then_15_then_its_speed_again_two_frames_later()
    {
        var rig = new Rig();
        rig.Build(Kind.PlayerSpeedIncreaseZoneController);

        // The list of raises catches the passing reset speed; reading PlayerSpeed after Build
        // would show only the final 6.
        Assert.Equal([6f, PlayerSpeedIncreaseZoneController.ResetSpeed, 6f], rig.Speeds);
        Assert.True(rig.S.Log.Contains("Player speed level: : 0 speed: 6"));
    }

    [Fact]
    public void The_cart_capacity_station_raises_the_capacity_on_its_initial_floor_only()
    {
        var rig = new Rig();
        rig.Build(Kind.CarryingCapacityIncrease, floor: 2, initialFloor: false);
        Assert.Empty(rig.CartRaises);
        rig.Pay(100);
        // A purchase raises the capacity even off the initial floor: record 1 holds 5.
        Assert.Equal([5], rig.CartRaises);

        rig.CartRaises.Clear();
        rig.Build(Kind.CarryingCapacityIncrease, floor: 1, initialFloor: true);
        // Once at creation and once at start.
        Assert.Equal([4, 4], rig.CartRaises);
    }

    [Fact]
    public void A_cart_upgrade_keeps_a_part_paid_level_and_puts_the_player_out_of_its_zone()
    {
        var rig = new Rig();
        rig.Build(Kind.CartUpgrade);
        rig.Pay(100);
        // X and Z come from the exit, while the player's own height of 0.5 is kept.
        Assert.Equal(new System.Numerics.Vector3(-4f, 0.5f, 7f), rig.PlayerObject.Transform.Position);
        Assert.True(rig.S.Log.Contains("Raised cart value to 2"));
        // Level 1 asks 200, so 120 leaves 80 due and the stored level stays 1.
        rig.Pay(120);

        UpgradeStation again = rig.Restart(Kind.CartUpgrade);
        Assert.Equal(1, again.level);
        Assert.Equal(2, rig.CartLevels[^1]);
        Assert.Equal("80", rig.Zones[0].Label.Text);
        Assert.Equal(1, rig.S.Prefs.GetInt("CartUpgrade1"));
        Assert.Equal(80, rig.S.Prefs.GetInt("CartUpgrade1RemainingPrice"));
    }

    [Fact]
    public void A_damaged_level_or_amount_due_is_brought_into_range_and_said_in_the_log()
    {
        var rig = new Rig();
        // Written before Build, since the station takes its level from the store as it starts. The
        // 9 is above the limit of 2 and is brought down to 2.
        rig.S.Prefs.SetInt("ProductionSpeedIncreaseZoneController1", 9);
        UpgradeStation station = rig.Build(Kind.ProductionSpeedIncreaseZoneController);
        Assert.Equal(2, station.level);
        Assert.Equal(BuyingZone.MaxLevelText, rig.Zones[0].Label.Text);

        rig.S.Prefs.SetInt("CarryingCapacityIncrease1", 1);
        // A negative amount can't be due, so the station falls back to the full price of level 1,
        // which is 200.
        rig.S.Prefs.SetInt("CarryingCapacityIncrease1RemainingPrice", -50);
        rig.Build(Kind.CarryingCapacityIncrease);
        Assert.Equal("200", rig.Zones[0].Label.Text);
        Assert.Contains(rig.S.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("CarryingCapacityIncrease1RemainingPrice"));
    }
}

internal static class StationSetup
{
    /// <summary>
    /// Runs the setup at once and returns the same component, so each arm of the switch in Build
    /// stays a single expression. T keeps the concrete type, which gives the lambda access to that
    /// station's own fields.
    /// </summary>
    public static T With<T>(this T component, Action<T> setup) where T : UpgradeStation
    {
        setup(component);
        return component;
    }
}
