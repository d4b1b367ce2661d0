/*
 * Checks a machine that makes goods one at a time, moves each by lift, belt and jump onto one of
 * four places, and hands them to the player's or a bot's cart. ProductionKit builds the machine
 * and StepUntil returns the moment a condition comes true, so tests compare measured times with
 * the planned timeline. A good is machine.stack while in flight and joins producedStacks on
 * landing. Production ends when all four places are spoken for and starts again once a hand-over
 * frees one. Timed checks allow some frames of tolerance.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class ProducingMachineTests
{
    private const float Tolerance = 0.07f; // a few frames: each step of the chain starts on a frame

    // D = 2, U = 0.3, E = 0.4: a good created at c is up at c + 0.3, at the belt's end at c + 0.7,
    // on its place at c + 1.1 and lands at c + 1.3; the lift goes down at D / 2 after each check.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void An_opened_machine_left_alone_makes_four_goods_on_places_3_to_0_on_the_scaled_timeline(float m)
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(multiplier: new SharedFloat(m));
        Assert.True(machine.TimingHolds);
        machine.OpenMachine();
        float t0 = k.Time;
        Assert.True(machine.isOpen);
        Assert.True(machine.machine!.ActiveSelf);
        Assert.False(machine.unlockedImage!.ActiveSelf);

        // The flag rises only after the opening check and half a production period, when the lift
        // has been lowered: 1 s for m = 1 and 0.5 s for m = 0.5.
        float lowered = k.StepUntil(() => machine.stackInProduction);
        Assert.Equal(t0 + (1f * m), lowered, Tolerance);

        var created = new List<float>();
        var landed = new List<float>();
        var places = new List<int>();
        SceneObject? inFlight = null;
        float peak = float.MinValue;
        while (k.Time < t0 + (12f * m))
        {
            k.Step();
            if (machine.stack is { } flying) peak = MathF.Max(peak, flying.Transform.Position.Y);
            // The good in flight is the only sign of a creation, so a change of object marks a new
            // one. The null between two goods must not count.
            if (machine.stack is { } s && s != inFlight)
            {
                inFlight = s;
                created.Add(k.Time);
            }
            // A good is appended when it lands, so the last entry is the newest and its place
            // shows the filling order.
            if (machine.producedStacks.Count > landed.Count)
            {
                landed.Add(k.Time);
                places.Add(ProductionKit.PlaceOf(machine, machine.producedStacks[^1]));
            }
        }

        Assert.Equal(4, created.Count);
        Assert.Equal([3, 2, 1, 0], places);
        Assert.True(peak > 3f, $"peak {peak}"); // the lift tops out at 1.1: only the jump onto the place goes higher
        for (int i = 0; i < 4; i++)
        {
            // Good i is created (i + 1) periods after opening. With m = 1 the last is created at 8
            // s and lands at 9.3 s, inside the 12 s watched; with m = 0.5 all these times halve.
            float c = t0 + ((i + 1) * 2f * m);
            Assert.Equal(c, created[i], Tolerance);
            // A landing ends a chain of several steps, each of which may start a frame late, so it
            // gets twice the tolerance.
            Assert.Equal(c + (1.3f * m), landed[i], Tolerance * 2);
        }
        // The routine ended when the fourth good was created, with that good still in flight.
        Assert.False(machine.stackInProduction);
        Assert.False(machine.isWorking);
        Assert.Null(machine.stack);
        foreach (SceneObject good in machine.producedStacks)
        {
            Transform place = machine.stackTarget[ProductionKit.PlaceOf(machine, good)]!.Transform;
            Assert.True(Vector3.Distance(place.Position, good.Transform.Position) < 0.01f);
            // A landed good belongs to the machine itself and not to the lift, or the next lift
            // movement would carry it off its place.
            Assert.Equal(machine.Transform, good.Transform.Parent);
        }
        k.NoErrors();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_good_rises_with_the_lift_and_keeps_its_height_on_the_belt_while_the_belt_scroll_ignores_the_multiplier(float m)
    {
        var k = new ProductionKit();
        // The belt scroll lasts longer here than the good's 0.4 s ride, so that the two can be
        // told apart, above all with m = 0.5.
        MachineBase machine = k.Machine(multiplier: new SharedFloat(m), lineTween: 0.8f, open: true);
        float created = k.StepUntil(() => machine.stack is not null);
        SceneObject good = machine.stack!;
        Assert.Equal(machine.lift, good.Transform.Parent);

        k.StepSeconds(0.3f * m * 0.5f);
        Assert.InRange(good.Transform.Position.Y, 0.3f, 0.9f); // halfway up with the lift

        // The change of parent from lift to machine marks the moment the lift arrives and the ride
        // along the belt begins.
        float atTop = k.StepUntil(() => good.Transform.Parent == machine.Transform);
        Assert.Equal(created + (0.3f * m), atTop, Tolerance);
        float y = good.Transform.Position.Y;

        // Halfway along the belt: x moves towards the belt's end, the height stays.
        k.StepSeconds(0.2f * m);
        Assert.InRange(good.Transform.Position.X, 0.6f, 1.4f);
        Assert.Equal(y, good.Transform.Position.Y, 0.01f);

        // The scroll runs 0.8 s from the lift's arrival whatever m is: halfway at 0.4 s, done before the next good's.
        k.StepSeconds(0.4f - (0.2f * m));
        Vector2 offset = machine.lineRendererMaterial!.MainTextureOffset;
        Assert.Equal(0.5f, offset.X, 0.05f);
        Assert.Equal(offset.X, offset.Y);
        // Brings the time since the lift's arrival to about 0.9 s, past the scroll's 0.8 s, where
        // the offset must rest at its end value.
        k.StepSeconds(0.5f);
        Assert.Equal(1f, machine.lineRendererMaterial.MainTextureOffset.Y, 0.001f);
    }

    [Fact]
    public void Taking_from_a_full_machine_restarts_it_and_refills_the_highest_freed_place_and_the_player_gets_the_newest()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(open: true);
        k.StepUntil(() => machine.producedStacks.Count == 4);
        // Places fill from 3 down to 0, so the newest good lies on place 0 and the one before it
        // on place 1.
        SceneObject onPlace0 = machine.producedStacks[^1];
        SceneObject onPlace1 = machine.producedStacks[^2];

        // Hand-overs take the newest good first, freeing place 0 and then place 1. No frame passes
        // between the two calls, so the restarted routine finds both places free and picks the
        // higher one.
        machine.FireTimerInteract(true);
        machine.FireTimerInteract(true);
        Assert.Equal(2, k.PlayerCart.StackSize);
        Assert.Equal([onPlace0, onPlace1], CartGoods(k.PlayerCart));
        Assert.True(machine.stackPlaces[0]!.IsEmpty() && machine.stackPlaces[1]!.IsEmpty());
        Assert.Equal(2, machine.producedStacks.Count);

        float restarted = k.Time;
        k.StepUntil(() => machine.producedStacks.Count == 3);
        SceneObject refill = machine.producedStacks[^1];
        Assert.Equal(1, ProductionKit.PlaceOf(machine, refill));
        // A restart begins a full new cycle: 2 s until the good is created and 1.3 s until it
        // lands, 3.3 s in all.
        Assert.Equal(restarted + 2f + 1.3f, k.Time, Tolerance * 2);

        machine.HumanInteraction();
        Assert.Equal(refill, CartGoods(k.PlayerCart)[^1]);
        k.NoErrors();
    }

    [Fact]
    public void With_the_players_cart_full_the_gauge_may_not_run_and_a_hand_over_moves_nothing()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(open: true);
        k.StepUntil(() => machine.producedStacks.Count == 1);
        Assert.True(machine.HasStackAndCartStackNotFull);

        // A limit of zero makes the cart full while it holds nothing, so the refusal can be tested
        // without filling it.
        k.PlayerCart.ChangeMaxStackSize(0);
        Assert.False(machine.HasStackAndCartStackNotFull);
        SceneObject good = machine.producedStacks[0];
        machine.FireTimerInteract(true);
        Assert.Equal([good], machine.producedStacks);
        // A refused hand-over must leave the good in the list and on its place; freeing the place
        // would let the next good land on top of it.
        Assert.Equal(3, ProductionKit.PlaceOf(machine, good));
        Assert.True(k.PlayerCart.IsEmpty);
    }

    [Fact]
    public void A_hand_over_from_an_empty_machine_does_nothing()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(); // closed: nothing produced, nothing restarted
        machine.HumanInteraction();
        // Longer than the 2 s an open machine needs for its first good, so a wrongly started
        // routine would show.
        k.StepSeconds(5f);
        Assert.True(k.PlayerCart.IsEmpty);
        Assert.Null(machine.stack);
        Assert.False(machine.stackInProduction);
    }

    [Fact]
    public void The_bots_controller_is_moved_on_exactly_by_the_hand_over_that_fills_its_cart()
    {
        var k = new ProductionKit();
        // The bot lies under a parent that is switched off at first, and it has to be active
        // before its logic is set up.
        k.BotObject.Transform.Parent!.SceneObject.SetActive(true);
        (BotLogic _, ProductionKit.FakeBotState state) = k.Bot();
        (CartStack botCart, _) = k.Kit.Cart(maxStackSize: 2, isPlayer: false);
        MachineBase machine = k.Machine(botCart: botCart, open: true);
        k.StepUntil(() => machine.producedStacks.Count == 3);

        // The first hand-over fills one of two slots, so the bot's state hears nothing. Only the
        // second, which makes the cart full, triggers its action; a notice on each hand-over would
        // move the bot on too early or twice.
        machine.FireTimerInteract(false);
        Assert.Equal(k.BotObject, machine.bot);
        Assert.Equal(1, botCart.StackSize);
        Assert.Equal(0, state.Actions);

        machine.FireTimerInteract(false);
        Assert.True(botCart.IsFull);
        Assert.Equal(1, state.Actions);

        machine.FireTimerInteract(false); // full cart: nothing moves, nobody is told again
        // No time passes between the three calls, so of the three goods exactly one is left.
        Assert.Single(machine.producedStacks);
        Assert.Equal(1, state.Actions);
        k.NoErrors();
    }

    /// <summary>
    /// Two hand-overs are made in each case. From step 1 the first moves on to 2 and the second
    /// changes nothing; at 0 and at 2 neither has an effect.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void A_player_hand_over_advances_the_tutorial_only_at_step_1(int index, int after)
    {
        var k = new ProductionKit(withTutorial: true);
        for (int i = 0; i < index; i++) k.Tutorial!.NextTutorial();
        MachineBase machine = k.Machine(open: true);
        k.StepUntil(() => machine.producedStacks.Count == 2);

        machine.HumanInteraction();
        machine.HumanInteraction();

        Assert.Equal(after, k.Tutorial!.Index);
    }

    [Fact]
    public void Disabling_stops_production_and_re_enabling_starts_it_again_from_the_check()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(open: true);
        // Stops the machine in mid-cycle, with the lift lowered but no good created yet.
        k.StepUntil(() => machine.stackInProduction);

        machine.SceneObject.SetActive(false);
        Assert.False(machine.stackInProduction);
        Assert.False(machine.isWorking);
        k.StepSeconds(3f);
        Assert.Null(machine.stack);

        machine.SceneObject.SetActive(true);
        float enabled = k.Time;
        float created = k.StepUntil(() => machine.stack is not null);
        // A full period of 2 s is counted from the moment of enabling; the part of the cycle that
        // had passed before is not credited.
        Assert.Equal(enabled + 2f, created, Tolerance);
        k.NoErrors();
    }

    [Fact]
    public void Opening_twice_keeps_one_good_in_flight()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(open: true);
        k.StepSeconds(0.5f);
        // Comes 0.5 s into the first cycle. A second routine beside the first would put two goods
        // in flight and ask the pool for more than four copies.
        machine.OpenMachine();
        // Well past the roughly 9.3 s needed to fill all places, so any surplus good would have
        // appeared.
        k.StepSeconds(20f);
        Assert.Equal(4, machine.producedStacks.Count);
        Assert.Equal(4, machine.stackPlaces.Count(p => p!.IsFull()));
        Assert.Equal(4, k.Pool.poolDictionary[machine.goodTemplate!].Count);
    }

    [Fact]
    public void The_sending_routine_hands_a_good_every_0_2_s_until_interaction_stops()
    {
        var k = new ProductionKit();
        MachineBase machine = k.Machine(open: true);
        k.StepUntil(() => machine.producedStacks.Count == 3);

        machine.Interact();
        machine.Interact(); // one routine only
        // Hand-overs are due at 0.2 s and 0.4 s, and the checks at 0.3 s and 0.5 s sit between
        // them. Two routines would have moved two goods by the first check.
        k.StepSeconds(0.3f);
        Assert.Equal(1, k.PlayerCart.StackSize);
        k.StepSeconds(0.2f);
        Assert.Equal(2, k.PlayerCart.StackSize);
        machine.DisableInteraction();
        // One good is still on the machine, so the unchanged cart proves that the routine stopped
        // and did not merely run out.
        k.StepSeconds(1f);
        Assert.Equal(2, k.PlayerCart.StackSize);
        Assert.True(k.Kit.Log.Contains("DisableInteraction"));
        Assert.Equal(2, k.Kit.Log.Count("Hapıııııı Yuttuukkkkk Booot Karıştııı"));
    }

    /// <summary>
    /// Lists the goods in the order the cart took them, so the last entry is the latest hand-over;
    /// the keys of the cart's entries are dropped.
    /// </summary>
    private static List<SceneObject> CartGoods(CartStack cart)
    {
        var goods = new List<SceneObject>();
        foreach (KeyValuePair<SceneObject, SceneObject> entry in cart.values) goods.Add(entry.Value);
        return goods;
    }

    /// <summary>
    /// Both limits come from the period d. The lift goes down at d / 2, so u = 1 with d = 2 leaves
    /// it no time at the top. The 1.3 s landing of the first row fits u + 2.5 * e, which for e =
    /// 0.7 gives 2.05, later than the next creation at 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.3f, 0.4f, true)]
    [InlineData(2f, 1f, 0.3f, false)] // the lift is lowered before it is back up
    [InlineData(2f, 0.3f, 0.7f, false)] // a good still lands when the next is created
    public void The_timing_check_holds_only_for_one_good_in_flight(float d, float u, float e, bool holds) =>
        Assert.Equal(holds, new MachineBase { productionDuration = d, productionUpTweenDuration = u, lineEndToTargetTweenDuration = e }.TimingHolds);
}
