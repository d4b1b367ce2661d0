/*
 * Checks the timed triggers that make a machine act once someone has stood in their area long
 * enough. Fixture supplies a tagged carrier, a trigger object and a FiringLog that stands in as
 * the machine and notes the scene time of each firing; Enter and Exit send the contacts.
 * TimerTrigger and LoaderTrigger serve the player through a gauge, while TimerTrigger2 serves bots
 * on a fixed beat. A trigger must be injected before the carrier enters, and time passes only when
 * a test steps the kit.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class TimedTriggerTests
{
    /// <summary>A machine that notes when each cycle fired it.</summary>
    private sealed class FiringLog(Scene scene) : ITimerTrigger
    {
        /// <summary>
        /// Times are readings of the scene's clock, not time since entry. A test that needs the
        /// exact delay subtracts the time at which the carrier entered.
        /// </summary>
        public List<(float Time, bool IsPlayer)> Fired { get; } = [];

        public void FireTimerInteract(bool isPlayer) => Fired.Add((scene.Time.Time, isPlayer));
    }

    private sealed class Fixture
    {
        public Fixture(string tag = Tags.Player)
        {
            // Property initialisers run before the constructor body, so Kit already exists here.
            SceneObject carrier = Kit.Scene.CreateObject(tag);
            carrier.Tag = tag;
            Carrier = carrier.AddComponent<BoxCollider>();
            Trigger = Kit.Scene.CreateObject("Trigger");
            Log = new FiringLog(Kit.Scene);
        }

        public CarrierKit Kit { get; } = new();

        public Collider Carrier { get; }

        public SceneObject Trigger { get; }

        public FiringLog Log { get; }

        /// <summary>
        /// Set only by Timer, and null until then; tests that add a TimerTrigger2 themselves must
        /// not read it.
        /// </summary>
        public Image Gauge { get; private set; } = null!;

        public void Enter() => CarrierKit.Touch(Trigger, Carrier, entered: true);

        public void Exit() => CarrierKit.Touch(Trigger, Carrier, entered: false);

        public TimerTrigger Timer(MachineBase source, bool repeatable = false, bool forEmptyMachine = false)
        {
            Gauge = Kit.Scene.CreateObject("Gauge").AddComponent<Image>();
            TimerTrigger t = Trigger.AddComponent(new TimerTrigger { isRepeatable = repeatable, forEmptyMachine = forEmptyMachine, fillImage = Gauge });
            t.Inject(Log, source);
            // One frame passes before the test can enter, so an entry made right after this call
            // comes one frame into the clock. The ranges on firing times leave room for that.
            Kit.Step();
            return t;
        }

        /// <summary>A producing machine with a player cart of the given room and goods waiting.</summary>
        public MachineBase Producer(int waiting, int cartRoom = 6)
        {
            (CartStack cart, _) = Kit.Cart(maxStackSize: cartRoom);
            MachineBase machine = Kit.Scene.CreateObject("Machine").AddComponent(new MachineBase { cartStack = cart });
            // Goods go straight into producedStacks without a production run, so the number
            // waiting is exactly what the test asked for. A cartRoom of 0 gives a cart that counts
            // as full from the start.
            for (int i = 0; i < waiting; i++) machine.producedStacks.Add(Kit.Good(StackType.EmptyWater));
            return machine;
        }
    }

    [Fact]
    public void A_plain_trigger_fires_once_a_second_after_entry_and_never_again_while_the_player_stays()
    {
        var f = new Fixture();
        TimerTrigger trigger = f.Timer(f.Producer(waiting: 0));
        f.Enter();
        Assert.True(trigger.isInCollider);
        f.Kit.StepSeconds(0.5f);
        // At 0.5 s the gauge is 0.25 s into a fill of 0.75 s, about a third if it fills evenly.
        // The wide range does not tie the test to one easing curve.
        Assert.InRange(f.Gauge.FillAmount, 0.2f, 0.7f); // filling after the 0.25 s delay
        // 3.5 s in all would be enough for three cycles, so a single firing shows that the trigger
        // does not repeat.
        f.Kit.StepSeconds(3f);
        (float time, bool isPlayer) = Assert.Single(f.Log.Fired); // fires even with nothing to hand over
        Assert.InRange(time, 0.98f, 1.04f);
        Assert.True(isPlayer);
        Assert.False(trigger.isAvailable);
    }

    [Theory]
    [InlineData(0.1f)] // during the delay
    [InlineData(0.6f)] // while the gauge fills
    public void Leaving_before_the_gauge_is_full_fires_nothing_and_empties_the_gauge(float leaveAt)
    {
        var f = new Fixture();
        // The trigger is repeatable and a good is waiting, so leaving is the one thing that can
        // stop this cycle.
        TimerTrigger trigger = f.Timer(f.Producer(waiting: 1), repeatable: true);
        f.Enter();
        f.Kit.StepSeconds(leaveAt);
        f.Exit();
        Assert.False(trigger.isInCollider);
        Assert.Equal(0f, f.Gauge.FillAmount);
        // Two more seconds outlast a full 1 s cycle, so a timer that survived the exit would have
        // fired by now.
        f.Kit.StepSeconds(2f);
        Assert.Empty(f.Log.Fired);
    }

    [Fact]
    public void A_repeatable_trigger_waits_with_an_empty_gauge_until_a_good_is_ready()
    {
        var f = new Fixture();
        MachineBase machine = f.Producer(waiting: 0);
        f.Timer(machine, repeatable: true);
        f.Enter();
        for (int i = 0; i < 60; i++)
        {
            f.Kit.Step();
            // Checked on each frame, because a gauge that began to fill and was reset would pass a
            // single check at the end.
            Assert.Equal(0f, f.Gauge.FillAmount);
        }
        Assert.Empty(f.Log.Fired);

        // Checks run every 0.25 s (at 1.0, 1.25, ...): a good ready at 1.1 s is seen at 1.25 s and fired 0.75 s later.
        f.Kit.StepSeconds(0.1f);
        machine.producedStacks.Add(f.Kit.Good(StackType.EmptyWater));
        f.Kit.StepSeconds(1.0f);
        (float time, _) = Assert.Single(f.Log.Fired);
        Assert.InRange(time, 1.98f, 2.04f);
    }

    [Fact]
    public void A_repeatable_trigger_with_the_players_cart_full_never_fires()
    {
        var f = new Fixture();
        // Three goods are ready, so only the lack of room in the cart holds the trigger back.
        f.Timer(f.Producer(waiting: 3, cartRoom: 0), repeatable: true);
        f.Enter();
        f.Kit.StepSeconds(3f);
        Assert.Empty(f.Log.Fired);
        Assert.Equal(0f, f.Gauge.FillAmount);
    }

    [Fact]
    public void A_repeatable_trigger_cycles_while_goods_are_ready()
    {
        var f = new Fixture();
        f.Timer(f.Producer(waiting: 2), repeatable: true);
        f.Enter();
        // 2.1 s end after the second cycle and before a third could finish. FiringLog takes no
        // goods away, so both stay waiting and the trigger never runs short.
        f.Kit.StepSeconds(2.1f);
        Assert.Equal(2, f.Log.Fired.Count); // at 1.0 s and 2.0 s
    }

    [Fact]
    public void An_empty_machine_trigger_fires_at_entry_as_well_as_at_the_end_of_its_cycle()
    {
        var f = new Fixture();
        f.Timer(f.Producer(waiting: 0), forEmptyMachine: true);
        f.Enter();
        // The first firing comes with the entry contact itself, before any frame is stepped; the
        // second comes when the 1 s cycle ends.
        Assert.Single(f.Log.Fired);
        f.Kit.StepSeconds(1.1f);
        Assert.Equal(2, f.Log.Fired.Count);
    }

    [Fact]
    public void A_second_entry_while_inside_starts_nothing_and_other_tags_are_ignored()
    {
        // Covers the tag filter from both sides: TimerTrigger ignores a bot, and TimerTrigger2
        // ignores the player and starts no routine.
        var bot = new Fixture(Tags.Bot);
        TimerTrigger trigger = bot.Timer(bot.Producer(waiting: 1));
        bot.Enter();
        Assert.False(trigger.isInCollider);

        var f = new Fixture();
        TimerTrigger2 forBots = f.Trigger.AddComponent<TimerTrigger2>();
        forBots.Inject(f.Log);
        f.Enter();
        Assert.Null(forBots.waiter);
        Assert.False(forBots.isInCollider);
    }

    [Fact]
    public void A_bot_staying_six_seconds_is_served_at_one_and_three_quarter_seconds_and_every_two_and_a_half_after()
    {
        var f = new Fixture(Tags.Bot);
        TimerTrigger2 trigger = f.Trigger.AddComponent<TimerTrigger2>();
        trigger.Inject(f.Log);
        f.Kit.Step();
        // The entry time is kept so that the two beats can be measured from it rather than from
        // the start of the clock.
        float entered = f.Kit.Scene.Time.Time;
        f.Enter();
        f.Enter(); // overlapping bots start one routine
        Assert.True(trigger.waiter!.IsRunning);
        // Beats fall at 1.75 s and 4.25 s and the next would be at 6.75 s, so a stay of 6 s gives
        // two.
        f.Kit.StepSeconds(6f);
        f.Exit();
        Assert.Null(trigger.waiter);
        Assert.False(trigger.isInCollider);

        Assert.Equal(2, f.Log.Fired.Count);
        Assert.InRange(f.Log.Fired[0].Time - entered, 1.74f, 1.78f);
        Assert.InRange(f.Log.Fired[1].Time - entered, 4.24f, 4.28f);
        Assert.All(f.Log.Fired, e => Assert.False(e.IsPlayer));

        // This runs to 9 s after entry, past the beat due at 6.75 s, so a routine still alive
        // would add a third firing.
        f.Kit.StepSeconds(3f);
        Assert.Equal(2, f.Log.Fired.Count); // stopped on exit
    }

    [Fact]
    public void A_bot_leaving_before_its_first_beat_is_not_served()
    {
        var f = new Fixture(Tags.Bot);
        TimerTrigger2 trigger = f.Trigger.AddComponent<TimerTrigger2>();
        trigger.Inject(f.Log);
        f.Enter();
        // Leaving at 1.5 s is just short of the first beat at 1.75 s. The 3 s after it would reach
        // the beats at 1.75 s and 4.25 s if the routine still ran.
        f.Kit.StepSeconds(1.5f);
        f.Exit();
        f.Kit.StepSeconds(3f);
        Assert.Empty(f.Log.Fired);
        f.Enter(); // a fresh entry starts a fresh routine
        Assert.True(trigger.waiter!.IsRunning);
    }

    /// <summary>
    /// Builds a loader trigger with its own gauge, injects the machine and steps one frame, so a
    /// test can enter at once. No output place of the machine holds a good yet.
    /// </summary>
    private static (Fixture F, LoaderTrigger Trigger, LoaderMachine Machine) Loader(bool repeatable)
    {
        var f = new Fixture();
        LoaderMachine machine = f.Kit.Scene.CreateObject("Loader").AddComponent<LoaderMachine>();
        Image gauge = f.Kit.Scene.CreateObject("Gauge").AddComponent<Image>();
        LoaderTrigger trigger = f.Trigger.AddComponent(new LoaderTrigger { isRepeatable = repeatable, fillImage = gauge });
        trigger.Inject(machine);
        f.Kit.Step();
        return (f, trigger, machine);
    }

    [Fact]
    public void The_loader_gauge_waits_while_nothing_is_filled_then_sends_to_the_player()
    {
        (Fixture f, LoaderTrigger trigger, LoaderMachine machine) = Loader(repeatable: true);
        f.Enter();
        // A cycle needs only 0.75 s, so an empty gauge after 2 s means that it is waiting for a
        // good, not just slow.
        f.Kit.StepSeconds(2f);
        Assert.False(machine._isPlayerSending);
        Assert.Equal(0f, trigger.fillImage!.FillAmount);

        // The good goes into the third place, so the check has to look beyond the first one.
        machine.stackTargetToPut[2].PlaceStack(f.Kit.Good(StackType.Water), StackType.Water);
        f.Kit.StepSeconds(0.8f); // next check within 0.25 s, full 0.5 s later
        Assert.True(trigger.isAvailable);
        Assert.True(machine._isPlayerSending);
    }

    [Fact]
    public void A_non_repeatable_loader_gauge_sends_once_even_with_nothing_filled()
    {
        (Fixture f, _, LoaderMachine machine) = Loader(repeatable: false);
        f.Enter();
        // 0.8 s cover the 0.75 s cycle. Without repeat the trigger does not wait for a filled
        // place, so it sends from an empty machine.
        f.Kit.StepSeconds(0.8f);
        Assert.True(machine._isPlayerSending);
    }

    [Fact]
    public void Leaving_the_loader_area_logs_it_and_empties_the_gauge()
    {
        (Fixture f, LoaderTrigger trigger, _) = Loader(repeatable: true);
        // Set by hand so that the zero at the end cannot simply be the gauge's starting value.
        trigger.fillImage!.FillAmount = 0.4f;
        f.Exit(); // not inside: nothing
        Assert.False(f.Kit.Log.Contains("Player out"));

        f.Enter();
        Assert.True(trigger.isPlayerInCollider);
        f.Exit();
        Assert.False(trigger.isPlayerInCollider);
        Assert.Equal(1, f.Kit.Log.Count("Player out"));
        Assert.Equal(0f, trigger.fillImage.FillAmount);
    }

    [Fact]
    public void A_reserved_output_place_is_not_a_filled_good_and_only_accepted_empties_are_suitable()
    {
        var k = new CarrierKit();
        (CartStack cart, _) = k.Cart();
        LoaderMachine machine = k.Scene.CreateObject("Loader").AddComponent(new LoaderMachine
        {
            playerCartStack = cart,
            availableStacksToGet = [StackType.EmptyWater, StackType.EmptyCoke, StackType.None, StackType.None],
        });
        // isFull alone marks the place as taken without any good in it. IsAnyFill must stay false
        // here, or a fill still under way would count as a finished good.
        machine.stackTargetToPut[0].isFull = true; // reserved by a running fill
        Assert.False(machine.IsAnyFill);
        machine.stackTargetToPut[0].isFull = false;
        machine.stackTargetToPut[0].PlaceStack(k.Good(StackType.Water), StackType.Water);
        Assert.True(machine.IsAnyFill);

        // The cart is empty, so nothing can match yet. EmptyEnergy is then refused because it is
        // not in availableStacksToGet.
        Assert.False(machine.IsAnySuitableStack());
        cart.AddToStack(k.Good(StackType.EmptyEnergy), StackType.EmptyEnergy);
        Assert.False(machine.IsAnySuitableStack());
        // The EmptyEnergy is still in the cart: one accepted good is enough, whatever else is
        // carried.
        cart.AddToStack(k.Good(StackType.EmptyCoke), StackType.EmptyCoke);
        Assert.True(machine.IsAnySuitableStack());
    }
}
