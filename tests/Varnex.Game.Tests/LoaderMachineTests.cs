/*
 * Drives a loader machine through simulated time and checks where containers and filled goods are
 * at chosen moments. Each test builds its own LoaderKit, puts goods into a cart or straight onto
 * places, and starts the machine with FireTimerInteract for the intake or Send for the output,
 * where true stands for the player and false for the bot. Containers then pass from intake place
 * to pipe to output place as the clock is stepped. Load also steps the clock, by 0.6 s, so a test
 * that measures from t0 reads it after loading.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class LoaderMachineTests
{
    /// <summary>
    /// The order in each tuple is container taken in, good handed out, fill. LoaderKit turns the
    /// tuples into recipes in the order they are passed, and the first test depends on that order.
    /// </summary>
    private static readonly (StackType, StackType, FillType) _water = (StackType.EmptyWater, StackType.Water, FillType.Liquid);
    private static readonly (StackType, StackType, FillType) _coke = (StackType.EmptyCoke, StackType.Coke, FillType.Liquid);

    /// <summary>
    /// Fails with a null reference, not an assertion, when there is no good or it carries no
    /// TypeofStack, so check first that the place holds an object.
    /// </summary>
    private static StackType TypeOf(SceneObject? good) => good!.GetComponent<TypeofStack>()!.stack;

    [Fact]
    public void The_accepted_list_order_decides_which_container_leaves_the_cart_first()
    {
        var k = new LoaderKit(_water, _coke);
        // The coke container is loaded first while water is the first recipe, so a machine that
        // emptied the cart in loading order would put EmptyCoke on the intake place and fail here.
        k.Load(k.PlayerCart, StackType.EmptyCoke, StackType.EmptyWater);
        k.Machine.FireTimerInteract(true);
        k.Seconds(0.3f);
        Assert.Equal(StackType.EmptyWater, k.Intake[0].stackType);
        Assert.True(k.PlayerCart.Contains(StackType.EmptyCoke));
        Assert.False(k.PlayerCart.Contains(StackType.EmptyWater));
    }

    [Fact]
    public void One_container_goes_in_fills_under_the_first_pipe_lands_on_an_output_place_and_is_handed_out()
    {
        var k = new LoaderKit(_water);
        k.Load(k.PlayerCart, StackType.EmptyWater);
        StackToFillCopy copy = k.Machine.stackToFillCopies[0];
        float t0 = k.Now;
        k.Machine.FireTimerInteract(true);

        k.Until(t0 + 0.3f);
        // The reference is kept so that the later check can prove that this very object moves on
        // to the pipe, not a copy of it.
        SceneObject container = k.Intake[0].GetStack()!;
        Assert.True(k.Machine._stackInProduction);

        k.Until(t0 + 0.7f); // the pipe routine's first step at 0.6 s
        Assert.True(k.Intake[0].IsEmpty());
        Assert.Same(container, k.Machine.pipeTarget0.GetStack());
        Assert.False(k.Output[0].IsFull());

        k.Until(t0 + 1.75f); // in the pipe at 1.6 s: the fill starts
        // A place can be full without holding an object: it is reserved, with its type, when the
        // fill starts, and the good arrives later. Hence IsFull counts taken places, GetStack
        // finds landed goods, and IsAnyFill stays false for a mere reservation.
        Assert.True(k.Output[0].IsFull());
        Assert.Null(k.Output[0].GetStack());
        Assert.Equal(StackType.Water, k.Output[0].stackType);
        Assert.False(k.Machine.IsAnyFill);
        // During the fill the real container is hidden and the recipe's fill copy for this pipe is
        // shown instead.
        Assert.False(container.ActiveSelf);
        Assert.True(copy.stack!.ActiveSelf);

        // The good is created at 1.6 + 3.2 = 4.8 s, so the checks at 4.7 s and 4.95 s enclose the
        // moment when the pipe is freed and the copy hidden. The good is then still on its way,
        // which is why IsAnyFill remains false.
        k.Until(t0 + 4.7f);
        Assert.True(k.Machine.pipeTarget0.IsFull());
        k.Until(t0 + 4.95f); // filled good created at 1.6 + 3.2 s
        Assert.True(k.Machine.pipeTarget0.IsEmpty());
        Assert.False(copy.stack.ActiveSelf);
        Assert.False(k.Machine.IsAnyFill);

        k.Until(t0 + 6.2f); // landed at 1.6 + 4.45 s
        Assert.True(k.Machine.IsAnyFill);
        SceneObject filled = k.Output[0].GetStack()!;
        Assert.Equal(StackType.Water, TypeOf(filled));
        Assert.Equal(k.Output[0].stackTarget!.Position, filled.Transform.Position);
        // After the cycle the copy's stack material stands at the full amount and its pipe
        // material is back at zero.
        Assert.Equal(FillStats.DefaultMaxFillAmount, copy.stackMaterial!.GetFloat(StackToFillCopy.FillParameter));
        Assert.Equal(0f, copy.pipeMaterial!.GetFloat(StackToFillCopy.FillParameter));
        Assert.False(k.Machine._stackInProduction);

        k.Machine.Send(true);
        k.Seconds(0.3f);
        Assert.True(k.PlayerCart.Contains(StackType.Water));
        Assert.True(k.Output[0].IsEmpty());
        Assert.Equal(StackType.None, k.Output[0].stackType);
        k.Seconds(0.5f); // nothing left: the request ends and a new one is accepted
        Assert.False(k.Machine._isPlayerSending);
        Assert.True(k.NoErrors);
    }

    [Fact]
    public void Two_containers_fill_at_once_and_a_third_waits_at_the_intake_until_an_output_step()
    {
        var k = new LoaderKit(_water);
        k.Load(k.PlayerCart, StackType.EmptyWater, StackType.EmptyWater, StackType.EmptyWater);
        float t0 = k.Now;
        k.Machine.FireTimerInteract(true);

        k.Until(t0 + 2.1f); // pipes taken at 0.6 s and 1.0 s, fills from 1.6 s and 2.0 s
        Assert.Equal(2, k.OccupiedPipes);
        Assert.True(k.Machine.stackToFillCopies[0].stack!.ActiveSelf);
        Assert.True(k.Machine.stackToFillCopies2[0].stack!.ActiveSelf);
        // Both output places are only reserved at 2.1 s, as the first good lands no earlier than
        // 1.6 + 4.45 = 6.05 s.
        Assert.Equal(2, LoaderKit.Count(k.Output));
        // the second pipe's container turned to its pipe place's orientation on the way
        SceneObject second = k.Machine.pipeTarget1.GetStack()!;
        Assert.True(MathX.Angle(second.Transform.Rotation, k.Machine.pipeTarget1.stackTarget!.Rotation) < 1f);

        // By about 10 s both goods have landed, the later one at 2.0 + 4.45 = 6.45 s, and both
        // pipes are free. The third container still waits, because free room alone does not
        // restart the pipe routine; an intake or output step has to do it.
        k.Seconds(8f);
        Assert.Equal(2, k.Output.Count(p => p.GetStack() is not null));
        Assert.Equal(0, k.OccupiedPipes);
        Assert.Equal(1, LoaderKit.Count(k.Intake)); // nobody ran a step since the pipe routine stopped at 4 taken places
        Assert.False(k.Machine._stackInProduction);

        k.Machine.Send(true);
        k.Seconds(0.7f); // one good out at 0.2 s restarts the pipe routine, which moves the third at 0.6 s
        Assert.Equal(0, LoaderKit.Count(k.Intake));
        Assert.Equal(1, k.OccupiedPipes);
        Assert.True(k.NoErrors);
    }

    [Fact]
    public void With_three_filled_goods_waiting_and_one_container_in_a_pipe_no_further_container_enters()
    {
        var k = new LoaderKit(_water);
        // Three taken outputs and one container in a pipe use up all four output places, so a
        // second container would have nowhere to go once filled.
        k.FillOutputs(3);
        k.Load(k.PlayerCart, StackType.EmptyWater, StackType.EmptyWater);
        k.Machine.FireTimerInteract(true);
        // The limit is checked after every frame, since a second container that entered and left
        // again would escape a single check at the end.
        for (int frame = 0; frame < 600; frame++)
        {
            k.Kit.Step();
            Assert.True(k.OccupiedPipes <= 1);
        }
        Assert.Equal(4, k.Output.Count(p => p.GetStack() is not null));
        Assert.Equal(1, LoaderKit.Count(k.Intake));

        k.Machine.Send(true);
        k.Seconds(0.7f);
        Assert.Equal(0, LoaderKit.Count(k.Intake));
        Assert.Equal(1, k.OccupiedPipes);
        Assert.True(k.NoErrors);
    }

    [Fact]
    public void A_bot_arriving_with_an_empty_cart_is_sent_on_once_and_its_step_still_restarts_the_pipe()
    {
        var k = new LoaderKit(_water);
        // The counting state returns itself as the next state, so the number of Action calls shows
        // how often the machine sent the bot on.
        CountingState state = k.CountBotActions();
        k.Intake[2].PlaceStack(k.Kit.Good(StackType.EmptyWater), StackType.EmptyWater); // left over from earlier
        k.Machine.FireTimerInteract(false);
        k.Machine.FireTimerInteract(false); // a second fire while the routine runs changes nothing
        k.Seconds(1f);
        Assert.Equal(1, state.Actions);
        Assert.False(k.Machine._isBotGetting);
        // The bot brought nothing, so only the restarted pipe routine can have taken this leftover
        // container away.
        Assert.True(k.Intake[2].IsEmpty());
        Assert.Equal(1, k.OccupiedPipes);

        k.Machine.FireTimerInteract(false); // the handle was cleared: a new arrival is served again
        k.Seconds(0.3f);
        Assert.Equal(2, state.Actions);
    }

    [Fact]
    public void A_bot_carrying_goods_to_a_full_intake_is_sent_to_the_trash()
    {
        var k = new LoaderKit(_water);
        for (int i = 0; i < 4; i++) k.Intake[i].PlaceStack(k.Kit.Good(StackType.EmptyWater), StackType.EmptyWater);
        k.Load(k.BotCart, StackType.EmptyWater);
        k.Machine.FireTimerInteract(false);
        // At 0.3 s the pipe routine has not yet made its first move, due at 0.6 s, so all four
        // intake places are still taken when the bot is judged.
        k.Seconds(0.3f);
        Assert.IsType<TrashState>(k.Bot.botState);
        Assert.True(k.BotCart.Contains(StackType.EmptyWater));
        Assert.False(k.Machine._isBotGetting);
    }

    [Theory]
    [InlineData(false, typeof(ProductionZoneState))]
    [InlineData(true, typeof(DropProductState))]
    public void A_bot_finding_nothing_to_take_goes_to_the_zone_when_empty_and_to_drop_when_carrying(bool carrying, Type next)
    {
        var k = new LoaderKit(_water);
        if (carrying) k.Load(k.BotCart, StackType.Chips);
        // The outputs are empty in both cases, so the bot's next state depends only on whether its
        // own cart holds something.
        k.Machine.Send(false);
        k.Seconds(0.3f);
        Assert.IsType(next, k.Bot.botState);
        Assert.False(k.Machine._isBotSending);
    }

    [Fact]
    public void A_full_cart_ends_the_output_request_and_a_bot_is_sent_on()
    {
        var k = new LoaderKit(_water);
        k.FillOutputs(2);
        k.Load(k.BotCart, StackType.Chips, StackType.Chips, StackType.Chips); // room for one more
        CountingState state = k.CountBotActions();
        k.Machine.Send(false);
        // Goods leave about 0.25 s apart, so 0.6 s leaves time for a second one. It stays because
        // the bot's cart, with room for four, is full at 3 + 1.
        k.Seconds(0.6f);
        Assert.Equal(1, state.Actions);
        Assert.Equal(4, k.BotCart.StackSize);
        Assert.NotNull(k.Output[1].GetStack()); // one good per step, none once full
        Assert.False(k.Machine._isBotSending);

        // Six goods fill the player's cart before the request is made, so it has to end without
        // taking anything.
        k.Load(k.PlayerCart, StackType.Chips, StackType.Chips, StackType.Chips, StackType.Chips, StackType.Chips, StackType.Chips);
        k.Machine.Send(true);
        k.Seconds(0.3f);
        Assert.False(k.Machine._isPlayerSending);
        Assert.NotNull(k.Output[1].GetStack());
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 3)]
    [InlineData(true, 3, 3)]
    [InlineData(false, 2, 2)]
    public void The_tutorial_advances_at_the_intake_only_at_step_two(bool firstToTutorial, int index, int expected)
    {
        var k = new LoaderKit(_water);
        TutorialManager tutorial = Tutorial(k, index);
        k.Machine.isFirstToTutorial = firstToTutorial;
        k.Load(k.PlayerCart, StackType.EmptyWater);
        k.Machine.FireTimerInteract(true);
        k.Seconds(0.6f);
        Assert.Equal(index, tutorial.Index); // not before the container lands
        k.Seconds(0.2f);
        Assert.Equal(expected, tutorial.Index);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(2, 2)]
    public void The_tutorial_advances_once_half_a_second_after_the_first_good_taken_at_step_three(int index, int expected)
    {
        var k = new LoaderKit(_water);
        TutorialManager tutorial = Tutorial(k, index);
        k.Machine.isFirstToTutorial = true;
        k.FillOutputs(2);
        k.Machine.Send(true);
        // The goods leave at about 0.2 s and 0.45 s. Half a second after the first is 0.7 s,
        // between the checks at 0.6 s and 1.1 s; if the second good counted too, at 0.95 s, the
        // index would reach 5 instead of 4.
        k.Seconds(0.6f); // both goods taken, 0.25 s apart
        Assert.Equal(2, k.PlayerCart.StackSize);
        Assert.Equal(index, tutorial.Index);
        k.Seconds(0.5f);
        Assert.Equal(expected, tutorial.Index);
        Assert.Equal(index == 3, k.Machine.isTakeTutorialPassed);
    }

    [Fact]
    public void A_request_made_while_the_intake_ran_is_forgotten_when_the_player_leaves()
    {
        var k = new LoaderKit(_water);
        k.FillOutputs(1);
        k.Load(k.PlayerCart, StackType.EmptyWater);
        k.Machine.FireTimerInteract(true);
        k.Machine.Send(true); // the intake routine holds the player's handle and keeps it
        k.Seconds(1f);
        // The request was noted but never served: the flag stays set although no good has moved.
        // Leaving must clear it, or the next Send would be taken for a repeat and ignored.
        Assert.False(k.PlayerCart.Contains(StackType.Water));
        Assert.True(k.Machine._isPlayerSending);

        k.Machine.PlayerOut();
        k.Machine.Send(true);
        k.Seconds(0.3f);
        Assert.True(k.PlayerCart.Contains(StackType.Water));
    }

    [Fact]
    public void Switching_the_machine_off_and_on_does_not_leave_it_waiting_on_stopped_routines()
    {
        var k = new LoaderKit(_water);
        k.Load(k.PlayerCart, StackType.EmptyWater, StackType.EmptyWater);
        k.Machine.FireTimerInteract(true);
        // One container has left the cart by now and the other has not, so the machine is switched
        // off in the middle of its intake.
        k.Seconds(0.3f);
        k.Machine.SceneObject.SetActive(false);
        k.Machine.SceneObject.SetActive(true);
        // This is accepted only if switching off cleared the handles of the stopped routines;
        // otherwise the second container would stay in the cart.
        k.Machine.FireTimerInteract(true);
        k.Seconds(1.2f);
        Assert.True(k.PlayerCart.IsEmpty);
        Assert.Equal(2, k.OccupiedPipes);
    }

    [Fact]
    public void The_player_feeds_the_machine_through_its_intake_trigger_and_collects_through_its_output_trigger()
    {
        var k = new LoaderKit(_water);
        Assert.False(k.Machine.IsAnySuitableStack());
        k.Load(k.PlayerCart, StackType.EmptyWater, StackType.Chips);
        Assert.True(k.Machine.IsAnySuitableStack());

        // From here the machine is driven by touching its triggers, not by direct calls, so the
        // way from trigger to routine is tested as well.
        k.Touch(k.Machine.putterTimerTrigger!, entered: true);
        k.Seconds(1.5f);
        Assert.False(k.PlayerCart.Contains(StackType.EmptyWater));
        Assert.True(k.PlayerCart.Contains(StackType.Chips)); // not accepted: it stays
        k.Touch(k.Machine.putterTimerTrigger!, entered: false);

        k.Seconds(6f);
        Assert.True(k.Machine.IsAnyFill);
        k.Touch(k.Machine.loaderTrigger!, entered: true);
        k.Seconds(1.5f);
        Assert.True(k.PlayerCart.Contains(StackType.Water));
        Assert.False(k.Machine.IsAnyFill);
        k.Touch(k.Machine.loaderTrigger!, entered: false);
        Assert.False(k.Machine._isPlayerSending);
        Assert.True(k.NoErrors);
    }

    [Fact]
    public void Places_and_transforms_answer_the_registry_and_the_bots()
    {
        var k = new LoaderKit(_water);
        Assert.True(k.Machine.IsAnyEmptySpace());
        for (int i = 0; i < 4; i++) k.Intake[i].PlaceStack(k.Kit.Good(StackType.EmptyWater), StackType.EmptyWater);
        Assert.False(k.Machine.IsAnyEmptySpace());
        Assert.Same(k.Machine.putterTimerTrigger!.Transform, k.Machine.PutTransform());
        Assert.Same(k.Machine.loaderTrigger!.Transform, k.Machine.GetTransform());
    }

    private static TutorialManager Tutorial(LoaderKit k, int index)
    {
        TutorialManager tutorial = k.Scene.CreateObject("Tutorial").AddComponent<TutorialManager>();
        k.Kit.Step(); // the tutorial starts at step 0
        // The index equals the number of calls made from step 0, so index 3 takes three of them.
        for (int i = 0; i < index; i++) tutorial.NextTutorial();
        return tutorial;
    }
}
