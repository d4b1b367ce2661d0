/*
 * Drives a hand-built bot through its state changes: the first Action call, the hand-over to a
 * next state, and the idle watchdog. Two CountingState objects take the place of working states,
 * so the test counts actions and picks the successor itself; ProductionZoneState and TrashState
 * are the real ones, because the watchdog falls back on them. The steps build on each other, each
 * starting from the state the last one left.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class BotLogicTests
{
    private sealed class CountingState : BotStateBase
    {
        public int Actions;
        public IBotState? Next;

        public override void Action() => Actions++;

        /// <summary>
        /// Stays in this state while Next is null.
        /// </summary>
        public override IBotState DetermineState() => Next ?? this;
    }

    [Fact]
    public void The_first_action_starts_the_first_state_and_the_watchdog_restarts_an_idle_bot_after_70_seconds()
    {
        var k = new CarrierKit();
        SceneObject bot = k.Scene.CreateObject("Bot", active: false);
        bot.Tag = Tags.Bot;
        Animator hands = k.Scene.CreateObject("Model", bot.Transform).AddComponent<Animator>();
        // Raised beforehand, so the check for false below cannot pass on a default value.
        hands.SetBool("Hand", true);
        var first = bot.AddComponent(new CountingState());
        var second = bot.AddComponent(new CountingState());
        first.Next = second;
        bot.AddComponent<ProductionZoneState>();
        TrashState trash = bot.AddComponent<TrashState>();
        (CartStack cart, _) = k.Cart(isPlayer: false);
        BotLogic logic = bot.AddComponent(new BotLogic { trashState = trash, cartStack = cart });
        bot.SetActive(true);
        k.Step();
        logic.productionZone = null;
        logic.botState = first;

        logic.Action();
        Assert.False(logic.isFirstTime);
        Assert.Equal(1, first.Actions);
        Assert.False(hands.GetBool("Hand"));

        logic.Action(); // the state says what follows
        Assert.Same(second, logic.botState);
        Assert.Equal(1, second.Actions);
        Assert.Same(logic, second.botLogic);

        // 69.9 s and then 0.2 s straddle the limit: no restart yet, then exactly one at 70.1 s.
        k.StepSeconds(69.9f);
        Assert.Equal(0, k.Log.Count("Bot Recylce Girdi"));
        k.StepSeconds(0.2f);
        Assert.Equal(1, k.Log.Count("Bot Recylce Girdi"));
        Assert.IsType<ProductionZoneState>(logic.botState); // empty cart: back to fetching

        k.Scene.CreateObject("Good").AddComponent(new TypeofStack { stack = StackType.Water });
        cart.AddToStack(k.Scene.Find("Good")!, StackType.Water);
        k.StepSeconds(70.1f);
        Assert.Same(trash, logic.botState); // goods left over: to the trash
    }
}
