/*
 * Checks how a line of loader machines is opened, offered for sale and remembered between runs.
 * The nested Line builds a scene with a money owner, the machines and the LoadersParent that
 * controls them. Building a second Line on the same EngineServices plays a restart: the scene
 * objects are new, while the stored preferences carry over. Keys start with the line's
 * machineIndex, so Loaders2 holds the index of the last opened entry and Loaders2Price1 the amount
 * still due for its second machine.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class LoadersParentTests
{
    private sealed class Line
    {
        public Line(EngineServices services, int machineIndex = 0, int price = 800, int machines = 2)
        {
            Scene = new Scene("Test", services, 1);
            // The money owner comes first, so the buying zones find this scene's.
            SceneObject score = Scene.CreateObject("Score", active: false);
            score.AddComponent(new ScoreManager { money = new SharedInt() });
            score.SetActive(true);
            for (int i = 0; i < machines; i++) Machines.Add(Machine("Loader" + i, price));
            SceneObject lineObject = Scene.CreateObject("Loaders", active: false);
            Parent = lineObject.AddComponent(new LoadersParent { machineIndex = machineIndex });
            // Parent and machines are linked both ways before the parent is switched on, because
            // it opens and offers its machines when it starts. Its state arrays have three
            // entries, so with two machines the last entry has no machine behind it.
            for (int i = 0; i < machines; i++)
            {
                Parent.loaders[i] = Machines[i];
                Machines[i]._loadersParent = Parent;
            }
            lineObject.SetActive(true);
            Scene.Tick(1f / 60f);
        }

        public Scene Scene { get; }

        public List<LoaderMachine> Machines { get; } = [];

        public LoadersParent Parent { get; }

        public IPreferenceStore Prefs => Scene.Preferences;

        public static bool Working(LoaderMachine m) =>
            m.putterTimerTrigger!.SceneObject.ActiveSelf && m.loaderTrigger!.SceneObject.ActiveSelf && m.pipe0!.ActiveSelf && m.pipe1!.ActiveSelf;

        /// <summary>
        /// Not the opposite of Working: a machine with only some of its four parts switched on is
        /// neither, so a half-switched machine fails both checks.
        /// </summary>
        public static bool Hidden(LoaderMachine m) =>
            !m.putterTimerTrigger!.SceneObject.ActiveSelf && !m.loaderTrigger!.SceneObject.ActiveSelf && !m.pipe0!.ActiveSelf && !m.pipe1!.ActiveSelf;

        private LoaderMachine Machine(string name, int price)
        {
            // The root stays off until all parts are assigned, so the machine does not wake with
            // missing references. The buying zone is created switched off, and seeing it on
            // therefore means that the machine was offered.
            SceneObject root = Scene.CreateObject(name, active: false);
            LoaderMachine m = root.AddComponent(new LoaderMachine { price = price });
            m.putterTimerTrigger = Scene.CreateObject("Putter", root.Transform).AddComponent<TimerTrigger>();
            m.loaderTrigger = Scene.CreateObject("Sender", root.Transform).AddComponent<LoaderTrigger>();
            m.pipe0 = Scene.CreateObject("Pipe0", root.Transform);
            m.pipe1 = Scene.CreateObject("Pipe1", root.Transform);
            m.buyingZone = Scene.CreateObject("BuyZone", root.Transform, active: false).AddComponent<BuyingZone>();
            root.SetActive(true);
            return m;
        }
    }

    [Fact]
    public void A_first_run_opens_the_first_machine_and_offers_the_second_at_full_price_without_storing_anything()
    {
        var line = new Line(EngineServices.ForTests(out _));
        LoaderMachine first = line.Machines[0], second = line.Machines[1];
        Assert.True(first.IsPurchased());
        Assert.True(Line.Working(first));
        Assert.False(first.buyingZone!.SceneObject.ActiveSelf);

        Assert.False(second.IsPurchased());
        Assert.True(Line.Hidden(second));
        BuyingZone zone = second.buyingZone!;
        Assert.True(zone.SceneObject.ActiveSelf);
        Assert.Same(second, zone.Ibuyable);
        Assert.Equal((800, 0), (zone.price, zone.paid));

        Assert.Equal(0, line.Parent.loaderIndex);
        Assert.Equal([true, false, false], line.Parent.isOpen);
        Assert.Equal([false, true, false], line.Parent.buyZoneOpen);
        // The opened first machine and the offer come from defaults; the keys first appear with a
        // payment or a purchase.
        Assert.False(line.Prefs.HasKey("Loaders0"));
        Assert.False(line.Prefs.HasKey("Loaders0Price1"));
    }

    [Fact]
    public void Payment_steps_store_what_is_due_and_a_part_paid_machine_is_offered_again_with_the_paid_amount()
    {
        EngineServices services = EngineServices.ForTests(out _);
        var line = new Line(services, machineIndex: 2);
        // The argument is what remains due, not what was paid: 500 of 800 leaves 300 paid, which
        // the restarted line shows.
        line.Machines[1].OnPay(500); // as its buying zone reports a step
        // The fallback of -1 tells a stored zero from a missing key. One payment step writes the
        // index and the amounts of all three entries.
        Assert.Equal(0, line.Prefs.GetInt("Loaders2", -1));
        Assert.Equal(500, line.Prefs.GetInt("Loaders2Price1", -1));
        Assert.Equal(0, line.Prefs.GetInt("Loaders2Price0", -1));
        Assert.Equal(0, line.Prefs.GetInt("Loaders2Price2", -1));

        var restarted = new Line(services, machineIndex: 2);
        BuyingZone zone = restarted.Machines[1].buyingZone!;
        Assert.Equal((800, 300), (zone.price, zone.paid));
        Assert.Equal(500, zone.ReaminingPrice);
        Assert.False(restarted.Machines[1].IsPurchased());
    }

    [Fact]
    public void Paying_the_second_machine_in_full_opens_it_for_good_and_later_buys_stop_at_the_last_entry()
    {
        EngineServices services = EngineServices.ForTests(out _);
        // Preferences are set before the scene is built so that its ScoreManager starts with 1000;
        // the purchase for 100 then leaves 900.
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        services.Preferences.SetInt(ScoreManager.MoneyKey, 1000);
        var line = new Line(services, price: 100);

        line.Machines[1].buyingZone!.PlayerEntered();
        // Payment runs over time, so the scene is stepped for 240 frames, which is four seconds.
        for (int i = 0; i < 240; i++) line.Scene.Tick(1f / 60f);

        Assert.Equal(900, ScoreManager.Instance!.Money);
        Assert.True(line.Machines[1].IsPurchased());
        Assert.True(Line.Working(line.Machines[1]));
        Assert.False(line.Machines[1].buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(1, line.Prefs.GetInt("Loaders0", -1));
        Assert.Equal(0, line.Prefs.GetInt("Loaders0Price1", -1));
        Assert.Equal([true, true, false], line.Parent.isOpen);
        Assert.Equal([false, false, true], line.Parent.buyZoneOpen);

        // This line uses the default price of 800, yet the second machine is open: the stored
        // index decides, not the price.
        var restarted = new Line(services);
        Assert.True(restarted.Machines[0].IsPurchased());
        Assert.True(restarted.Machines[1].IsPurchased());

        // The first call moves the index from 1 to 2 and the second leaves it there, as 2 is the
        // last of three entries.
        restarted.Parent.OnBuy();
        restarted.Parent.OnBuy();
        Assert.Equal(2, restarted.Parent.loaderIndex);
        Assert.Equal(2, restarted.Prefs.GetInt("Loaders0", -1));
    }

    [Fact]
    public void A_closed_machine_hides_its_sale_and_working_parts_but_stays_open()
    {
        var line = new Line(EngineServices.ForTests(out _));
        LoaderMachine first = line.Machines[0];
        // Switched on by hand, because the zone of an opened machine is already off and the check
        // below would otherwise prove nothing.
        first.buyingZone!.SceneObject.SetActive(true);
        first.CloseMachine();
        Assert.True(Line.Hidden(first));
        Assert.False(first.buyingZone.SceneObject.ActiveSelf);
        Assert.True(first.IsPurchased());
    }
}
