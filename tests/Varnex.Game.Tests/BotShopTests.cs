/*
 * Runs a group's bot inside a built shop and judges it by the goods on display, the coins and the
 * states it passes through. Run lets the test fill the preferences before the shop is built, so
 * zones and bot are already owned when the components start. Two tests leave the bot to itself for
 * thousands of frames, one on the ground floor and one on a copy of that floor above it. The last
 * places the bot by hand near a target and enters a single state directly.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The ground floor's bot in the shipped shop: its states, and the whole water loop run by it alone.</summary>
public class BotShopTests
{
    private const float Frame = 1f / 60f;

    private sealed class Run
    {
        public Run(Action<IPreferenceStore> store)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            Log = log;
            store(Services.Preferences);
            Scene = new Scene(ShopScene.Name, Services, 7);
            Shop = ShopScene.BuildShop(Scene);
            Group = Shop.Groups[0];
        }

        public EngineServices Services { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public ShopGroup Group { get; }

        public BotLogic Bot => Group.Bot.Logic;

        public void StepSeconds(float seconds)
        {
            int n = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < n; i++) Scene.Tick(Frame);
        }

        public IEnumerable<(LogLevel Level, string Message)> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Opens the water and Coke zones and marks the bot with key 0 as bought, so it works from load
    /// without a purchase in the test.
    /// </summary>
    private static void Owned(IPreferenceStore p)
    {
        p.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 1);
        p.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Coke), 1);
        p.SetInt(BotPurhcase.KeyPrefix + "0", 1);
    }

    [Fact]
    public void Left_alone_for_ten_minutes_the_bot_runs_the_water_loop_and_the_coins_it_earns_wait_for_the_player()
    {
        // The water zone starts one short of full, so the bot's first delivery is refused part way.
        var run = new Run(p =>
        {
            Owned(p);
            p.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water) + ProductionZoneMechanic.CountKeySuffix, 5);
        });
        ProductionZoneMechanic water = run.Group.Zones[StackType.Water];
        ProductionZoneMechanic coke = run.Group.Zones[StackType.Coke];
        CoinMachine coins = run.Shop.CoinMachine!;
        // -1 means no reading yet: the goods already on display in the first frame must not count
        // as delivered.
        int delivered = 0, before = -1;
        var kinds = new HashSet<Type>();
        int routinesAtHalf = 0, objectsAtHalf = 0;
        for (int second = 0; second < 600; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                run.Scene.Tick(Frame);
                int shown = water.ProductCount() + coke.ProductCount();
                // Only rises count, since customers lower the sum: 5 to 6 adds one, 6 to 4 adds
                // nothing. A good delivered and one taken in the same frame cancel out, so the
                // total is a lower bound.
                if (before >= 0 && shown > before) delivered += shown - before;
                before = shown;
                if (run.Bot.botState is { } s) kinds.Add(s.GetType());
            }
            // Readings from halfway, when the loop has long been running, are the baseline for the
            // end. Routines or pooled goods that pile up with each round would pass the small
            // allowances below.
            if (second == 300)
            {
                routinesAtHalf = run.Scene.Routines.RunningCount;
                objectsAtHalf = GoodCopies(run);
            }
        }

        Assert.Empty(run.Errors);
        Assert.True(delivered >= 8, $"the bot put {delivered} goods on display");
        Assert.Contains(typeof(DropProductState), kinds);
        Assert.Contains(typeof(TrashState), kinds);
        Assert.True(run.Log.Count("Specic Action") >= 1); // the full zone refused
        Assert.True(run.Group.Trash.coinMachine!.coinList.Count > 0); // dumped goods paid trash coins
        Assert.True(run.Scene.Routines.RunningCount <= routinesAtHalf + 10, $"{routinesAtHalf} routines at 5 min, {run.Scene.Routines.RunningCount} at 10");
        Assert.True(GoodCopies(run) <= objectsAtHalf + 8, $"{objectsAtHalf} pooled goods at 5 min, {GoodCopies(run)} at 10"); // coins may pile up; goods are reused

        // Customers paid for what the bot delivered: their coins lie at the coin machine until the player comes.
        // With the bot switched off nothing more reaches the zones; customers already on their way are still served
        // from what lies there and pay after that, so the coins are counted once nothing has changed for a while.
        run.Bot.SceneObject.SetActive(false);
        // Counts the seconds in a row without change. A change in coins or goods, or a machine
        // still producing, sets it back to 0. The loop ends at 20 such seconds or after 180 s in
        // all, and the -1 pair makes the first second count as a change.
        int quiet = 0;
        (int Coins, int Shown) last = (-1, -1);
        for (int second = 0; second < 180 && quiet < 20; second++)
        {
            run.StepSeconds(1f);
            (int Coins, int Shown) now = (coins.coinList.Count, water.ProductCount() + coke.ProductCount());
            quiet = now == last && !coins.IsProducing ? quiet + 1 : 0;
            last = now;
        }
        // Fails here if the 180 s ran out before the shop settled, as the coin counts below would
        // then still be moving.
        Assert.Equal(20, quiet);
        int lying = coins.coinList.Count;
        Assert.True(lying > 0);
        // Past its pile the machine banks: what waits there is the pile and the bank.
        Assert.True(lying <= coins.pileCap, $"{lying} coins lying");
        int waiting = coins.Waiting;
        // Lying coins are worth CoinValue each, while the bank is already held as money and is
        // added as it is.
        Assert.Equal(lying * ShopBalance.CoinValue + coins.banked, waiting);
        // Read before the player is moved, so that the rise afterwards is exactly what was
        // waiting.
        int money = run.Shop.Managers.ScoreManager.Money;
        ShopPlayer player = run.Shop.Player;
        player.Root.Transform.Position = coins.trigger!.Transform.Position;
        // The time grows with the pile, 0.1 s for each coin and 3 s over: 20 coins get 5 s.
        run.StepSeconds(lying * 0.1f + 3f);
        Assert.Empty(coins.coinList);
        Assert.Equal(money + waiting, run.Shop.Managers.ScoreManager.Money);
        Assert.Equal(0, coins.banked);
    }

    [Fact]
    public void A_group_upstairs_has_its_bot_station_and_trash_can_on_its_own_floor_and_its_bot_runs_there()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        Owned(services.Preferences);
        // Owned marks only key 0, so the second group's bot needs its own entry to run.
        services.Preferences.SetInt(BotPurhcase.KeyOf(MachineTypes.Machine2), 1);
        FloorLayout ground = ShopLayout.Floors[0];
        // Only the index and the origin differ from the ground floor, so each expected position
        // upstairs is the ground layout's position plus this origin.
        FloorLayout upstairs = ground with { Index = 1, Origin = new Vector3(0f, ShopLayout.FloorHeight, 0f) };
        GroupRow drinks = ShopBalance.Groups[0];
        var scene = new Scene(ShopScene.Name, services, 7);
        Shop shop = ShopScene.BuildShop(scene, [ground, upstairs], [drinks, drinks with { Type = MachineTypes.Machine2, Id = "snacks", BotStationKey = 2, Floor = 1 }]);
        scene.Instance<RoofManagers>()!.currentRoof = 1; // the player's floor: it stands in place
        ShopGroup up = shop.Groups.Single(g => g.Row.Type == MachineTypes.Machine2);
        Vector3 origin = upstairs.Origin;

        Assert.Equal(origin + drinks.Layout.BotPurchase, up.BotStation.Transform.Position);
        Assert.Equal(origin + drinks.Layout.TrashCan, up.Trash.Transform.Position);
        Assert.Equal(origin + drinks.Layout.TrashCan + ShopLayout.TrashCoinMachineOffset, up.Trash.coinMachine!.Transform.Position);
        // No origin is added here: the ground group's machine must stay at its own place while the
        // copy's moves up.
        Assert.Equal(drinks.Layout.TrashCan + ShopLayout.TrashCoinMachineOffset, shop.Groups[0].Trash.coinMachine!.Transform.Position);

        var seen = new HashSet<Type>();
        for (int i = 0; i < 60 * 60; i++)
        {
            scene.Tick(Frame);
            if (up.Bot.Logic.botState is { } state) seen.Add(state.GetType());
        }
        Assert.Equal(origin.Y, up.Bot.Root.Transform.Position.Y, 3);
        Assert.Contains(typeof(DispanserState), seen); // filled at its machine upstairs
        Assert.Contains(typeof(DropProductState), seen);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Counts the pooled copies whose template carries a TypeofStack. Coins are left out, as they
    /// may pile up while goods have to be reused.
    /// </summary>
    private static int GoodCopies(Run run)
    {
        int n = 0;
        foreach (KeyValuePair<SceneObject, List<SceneObject>> entry in run.Shop.Pool!.poolDictionary)
        {
            if (entry.Key.GetComponent<TypeofStack>() is not null) n += entry.Value.Count;
        }
        return n;
    }

    /// <summary>
    /// Each pair lies 0.1 to either side of a state's arrival radius, 2, 3.5 or 4, so a changed
    /// radius shows up as a failing row.
    /// </summary>
    [Theory]
    [InlineData(nameof(ProductionZoneState), 1.9f, true)]
    [InlineData(nameof(ProductionZoneState), 2.1f, false)]
    [InlineData(nameof(TrashState), 3.4f, true)]
    [InlineData(nameof(TrashState), 3.6f, false)]
    [InlineData(nameof(DropProductState), 3.9f, true)]
    [InlineData(nameof(DropProductState), 4.1f, false)]
    public void A_bot_already_within_the_arrival_radius_arrives_in_the_first_step_without_a_destination(string state, float distance, bool atOnce)
    {
        var run = new Run(Owned);
        run.StepSeconds(0.3f); // loaded, not started yet
        BotLogic bot = run.Bot;
        CartStack cart = run.Group.Bot.Cart;
        Transform target = state switch
        {
            nameof(ProductionZoneState) => run.Group.Machines[StackType.Water].GetBotTargetTransform(),
            nameof(TrashState) => run.Group.Trash.GetComponentInChildren<TrashCollider>()!.Transform,
            _ => run.Group.Zones[StackType.Coke].DropTarget(),
        };
        // Dropping needs something to drop: one Coke in the cart, matching the Coke zone picked as
        // the target.
        if (state == nameof(DropProductState))
        {
            SceneObject good = run.Shop.Pool!.GetFromPool(run.Group.GoodTemplates[StackType.Coke]);
            good.SetActive(true);
            cart.AddToStack(good, StackType.Coke);
        }
        Vector3 t = target.Position;
        // The offset is along X only and the bot keeps its own height, so a difference in height
        // adds to the distance measured below.
        bot.Transform.Position = new Vector3(t.X + distance, 0f, t.Z) with { Y = bot.Transform.Position.Y };
        NavigationAgent agent = bot.GetComponent<NavigationAgent>()!;
        // The state is found by its type name, because the test rows carry names.
        var st = (BotStateBase)bot.SceneObject.GetComponents<BotStateBase>().First(c => c.GetType().Name == state);
        bot.isFirstTime = false;
        // Keep the water zone the least stocked so fetching heads for its machine.
        bot.NextState(st);

        // No frame is ticked after NextState, so these checks see what entering the state did by
        // itself.
        float d = Vector3.Distance(target.Position, bot.Transform.Position);
        Assert.Equal(atOnce, !st.IsApproaching);
        Assert.Equal(atOnce, !agent.HasPath);
        // The comparison binds tighter than ==, so this reads atOnce == (d < ArrivalRadius). It
        // checks the row itself: the measured distance must lie on the side of the radius that the
        // row claims.
        Assert.True(atOnce == d < st.ArrivalRadius, $"distance {d}");
    }
}
