/*
 * Puts the drinks group's bot into chosen states and checks what it does next: refuse the call,
 * stay put, or switch state. Each test builds a fresh Run, which makes a shop scene and ticks it
 * until the bought bot is working. The tests then fill the bot's cart by hand, trigger a switch
 * through NextState, TrashState or SpecificAction, and read botState, IsApproaching and the log
 * counts. Ticks happen only when a test asks for them, so most checks see the switch before any
 * walk has moved on.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The bot's states against the shipped shop's drinks group: refusals, the loader choice and switches.</summary>
public class BotStateTests
{
    private const float Frame = 1f / 60f;

    private sealed class Run
    {
        /// <summary>
        /// The two preferences have to be written before BuildShop, so that the water zone and the
        /// bot count as bought when the shop starts. The 40 ticks come to about 0.67 s, just past
        /// the bot's start at 0.5 s.
        /// </summary>
        public Run()
        {
            Services = EngineServices.ForTests(out LogCapture log);
            Log = log;
            Services.Preferences.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 1);
            Services.Preferences.SetInt(BotPurhcase.KeyPrefix + "0", 1);
            Scene = new Scene(ShopScene.Name, Services, 7);
            Shop = ShopScene.BuildShop(Scene);
            Group = Shop.Groups[0];
            for (int i = 0; i < 40; i++) Scene.Tick(Frame); // loaded, and the bought bot started 0.5 s in
        }

        public EngineServices Services { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public ShopGroup Group { get; }

        public BotLogic Bot => Group.Bot.Logic;

        public T State<T>() where T : BotStateBase => Bot.GetComponent<T>()!;

        public void Load(StackType type, int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Goods come from the shop's own pool and go straight onto the cart, so no machine
                // or dispenser has to run first.
                SceneObject good = Shop.Pool!.GetFromPool(Group.GoodTemplates[type]);
                good.SetActive(true);
                Group.Bot.Cart.AddToStack(good, type);
            }
        }
    }

    [Theory]
    [InlineData(nameof(IdleState), true, true)]
    [InlineData(nameof(ProductionZoneState), false, true)]
    [InlineData(nameof(DispanserState), false, true)]
    [InlineData(nameof(DispanserStatePull), false, true)]
    [InlineData(nameof(DispanserJustDropStage), false, false)]
    [InlineData(nameof(TrashState), false, false)]
    public void A_state_refuses_what_it_does_not_handle_with_an_error_and_stays_current(string name, bool alertRefused, bool specificRefused)
    {
        var run = new Run();
        BotStateBase state = run.Bot.SceneObject.GetComponents<BotStateBase>().First(s => s.GetType().Name == name);
        // Assigns the state directly instead of through NextState, so the refusal is tested
        // without a switch taking place first. The two flags say which of the calls should throw;
        // whether it throws or not, the bot must still hold this same state.
        run.Bot.botState = state;
        ProductionZoneMechanic zone = run.Group.Zones[StackType.Water];
        if (alertRefused) Assert.Throws<NotSupportedException>(() => state.Alert());
        if (specificRefused) Assert.Throws<NotSupportedException>(() => run.Bot.SpecificAction(zone));
        else run.Bot.SpecificAction(zone);
        Assert.Same(state, run.Bot.botState);
    }

    [Fact]
    public void Goods_no_open_loader_takes_go_straight_to_the_zones_not_to_a_loader()
    {
        var run = new Run();
        run.Load(StackType.Water, 2); // filled goods: no loader accepts them
        run.Bot.NextState(run.State<DispanserState>());
        Assert.IsType<DropProductState>(run.Bot.botState);
        Assert.True(run.State<DropProductState>().IsApproaching);
    }

    [Fact]
    public void Empties_that_find_every_loader_full_are_thrown_away()
    {
        var run = new Run();
        foreach (LoaderMachine loader in run.Group.Loaders)
        {
            // Marks each place of each loader as taken. Empties are goods a loader could accept,
            // so only the lack of room can turn them away here.
            foreach (StackPlace place in loader.stackTargetToGet) place.isFull = true;
        }
        run.Load(StackType.EmptyWater, 2);
        run.Bot.NextState(run.State<DispanserState>());
        Assert.Equal(1, run.Log.Count("Alert"));
        Assert.IsType<TrashState>(run.Bot.botState);
    }

    [Fact]
    public void A_switch_made_by_the_watchdog_stops_the_walk_it_interrupts()
    {
        var run = new Run();
        run.Load(StackType.Water, 2);
        DropProductState drop = run.State<DropProductState>();
        run.Bot.NextState(drop);
        Assert.True(drop.IsApproaching);
        run.Bot.TrashState(); // what the watchdog does with goods in the cart
        Assert.False(drop.IsApproaching);
        Assert.True(run.State<TrashState>().IsApproaching);
        // Two seconds of ticks give the interrupted walk time to arrive, had it still been
        // running.
        for (int i = 0; i < 120; i++) run.Scene.Tick(Frame);
        Assert.IsType<TrashState>(run.Bot.botState); // no stray arrival of the old walk moved it on
    }

    [Fact]
    public void A_refusing_zone_sends_the_bot_to_another_zone_that_takes_its_goods_or_else_to_the_trash()
    {
        var run = new Run();
        ProductionZoneMechanic water = run.Group.Zones[StackType.Water];
        run.Load(StackType.Water, 2);
        DropProductState drop = run.State<DropProductState>();
        run.Bot.NextState(drop);
        // Calls the refusal by hand instead of walking there. With two waters loaded and no second
        // water zone to try, the log gets two denials and the bot ends in the trash state.
        drop.SpecificAction(water); // the only water zone refused
        Assert.Equal(1, run.Log.Count("Specic Action"));
        Assert.Equal(2, run.Log.Count("DeniyorumWater")); // each good tried
        Assert.IsType<TrashState>(run.Bot.botState);
    }
}
