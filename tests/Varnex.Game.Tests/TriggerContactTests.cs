/*
 * Checks which physics contacts reach the object behind a trigger area, and in what order. A test
 * builds an EconomyScene, places an area at the origin and carriers ten units away, steps the
 * scene, then uses MoveTo to bring carriers in and out. Small recorders (Owner, Toucher, Buyer)
 * stand behind the areas or on the carriers, and the assertions compare what they recorded with
 * the scene's log. An area needs its owner injected before the first contact; the test that leaves
 * this out expects logged errors. The last test runs both kinds of buying zone through the same
 * visits, with real money.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class TriggerContactTests
{
    /// <summary>
    /// Clear of the area: its box reaches 1 unit from the origin and a carrier's sphere adds 0.3,
    /// so contact ends beyond about 1.3 on this axis.
    /// </summary>
    private static readonly Vector3 _away = new(10f, 0f, 0f);

    /// <summary>
    /// Stores calls as text in one list, so a single comparison covers their order, their number
    /// and the isPlayer argument.
    /// </summary>
    private sealed class Owner : ITriggerInteractable
    {
        public readonly List<string> Calls = [];

        public void Interact(bool isPlayer) => Calls.Add($"Interact({isPlayer})");

        public void DisableInteraction() => Calls.Add("Disable");
    }

    private sealed class Toucher : Component, ITrigger
    {
        public readonly List<SceneObject> Touched = [];

        public void TriggerCollision(SceneObject other) => Touched.Add(other);
    }

    private static SceneObject Area(EconomyScene s, string name)
    {
        SceneObject area = s.Scene.CreateObject(name, Vector3.Zero);
        area.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f) });
        return area;
    }

    /// <summary>
    /// A null isPlayer leaves the IsPlayer component off altogether, which is a different case from
    /// false, a carrier that has the marker and is no player.
    /// </summary>
    private static SceneObject Carrier(EconomyScene s, string name, string tag, bool? isPlayer)
    {
        SceneObject carrier = s.Scene.CreateObject(name, _away);
        carrier.Tag = tag;
        carrier.AddComponent(new SphereCollider { Radius = 0.3f });
        // Kinematic and without gravity, so the carrier stays exactly where MoveTo puts it instead
        // of falling out of the area between steps.
        carrier.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        if (isPlayer is bool flag) carrier.AddComponent<IsPlayer>().isPlayer = flag;
        return carrier;
    }

    /// <summary>
    /// Sets the position in one jump, then gives the scene three steps to report the contact. Two
    /// calls in a row are therefore seen as an entry followed by an exit, not as one movement.
    /// </summary>
    private static void MoveTo(EconomyScene s, SceneObject carrier, Vector3 where)
    {
        carrier.Transform.Position = where;
        s.Step(3);
    }

    private static Owner PlayerArea(EconomyScene s)
    {
        var owner = new Owner();
        Area(s, "Zone").AddComponent<InteractiveTrigger>().Inject(owner);
        return owner;
    }

    private static Owner BotArea(EconomyScene s)
    {
        var owner = new Owner();
        Area(s, "BotZone").AddComponent<InteractiveTriggerBot>().Inject(owner);
        return owner;
    }

    /// <summary>
    /// The tag decides whether an area answers: an untagged carrier marked as a player gets nothing
    /// from the player's area. An accepted visit gives one Interact, carrying the marker's value,
    /// and one Disable.
    /// </summary>
    [Theory]
    [InlineData(false, Tags.Player, true, "Interact(True),Disable")]
    [InlineData(false, Tags.Bot, false, "")]
    [InlineData(false, "Untagged", true, "")]
    [InlineData(true, Tags.Bot, false, "Interact(False),Disable")]
    [InlineData(true, Tags.Player, true, "")]
    [InlineData(true, Tags.Money, false, "")]
    public void Each_area_answers_only_its_own_carriers(bool botArea, string tag, bool isPlayer, string expected)
    {
        var s = new EconomyScene();
        Owner owner = botArea ? BotArea(s) : PlayerArea(s);
        SceneObject carrier = Carrier(s, "Carrier", tag, isPlayer);
        s.Step();

        MoveTo(s, carrier, Vector3.Zero);
        MoveTo(s, carrier, _away);

        Assert.Equal(expected, string.Join(",", owner.Calls));
        // Holds in both directions: an accepted carrier is named in the log, and an ignored one
        // must leave no entry with its name.
        Assert.Equal(expected.Length > 0, s.Log.Contains("Carrier"));
    }

    [Fact]
    public void Enter_exit_enter_reaches_the_owner_in_order()
    {
        var s = new EconomyScene();
        Owner owner = PlayerArea(s);
        SceneObject player = Carrier(s, "Player", Tags.Player, true);
        s.Step();

        MoveTo(s, player, Vector3.Zero);
        MoveTo(s, player, _away);
        MoveTo(s, player, Vector3.Zero);

        Assert.Equal(["Interact(True)", "Disable", "Interact(True)"], owner.Calls);
    }

    [Fact]
    public void Two_bots_enter_twice_and_the_first_exit_already_disables()
    {
        var s = new EconomyScene();
        Owner owner = BotArea(s);
        SceneObject a = Carrier(s, "BotA", Tags.Bot, false);
        SceneObject b = Carrier(s, "BotB", Tags.Bot, false);
        s.Step();

        MoveTo(s, a, Vector3.Zero);
        // Half a unit off centre is still well inside the box, so this bot remains in contact when
        // the other one leaves. The Disable that follows shows that the area does not wait for its
        // last occupant.
        MoveTo(s, b, new Vector3(0.5f, 0f, 0f));
        MoveTo(s, a, _away);

        Assert.Equal(["Interact(False)", "Interact(False)", "Disable"], owner.Calls);
    }

    /// <summary>
    /// The tag is the right one, so the area accepts the contact and fails on the missing IsPlayer.
    /// The empty call list shows that the marker is read before the owner is reached.
    /// </summary>
    [Fact]
    public void A_bot_without_its_marker_fails_before_the_owner_is_called()
    {
        var s = new EconomyScene();
        Owner owner = BotArea(s);
        SceneObject bot = Carrier(s, "Bot", Tags.Bot, null);
        s.Step();

        MoveTo(s, bot, Vector3.Zero);

        Assert.Empty(owner.Calls);
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_contact_before_the_owner_is_injected_is_reported_not_fatal()
    {
        var s = new EconomyScene();
        Area(s, "Zone").AddComponent<InteractiveTrigger>();
        SceneObject player = Carrier(s, "Player", Tags.Player, true);
        s.Step();

        MoveTo(s, player, Vector3.Zero);
        MoveTo(s, player, _away);

        // One error for the entry and one for the exit: the first failure does not stop the scene
        // from delivering later contacts.
        Assert.Equal(2, s.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_touch_tells_the_other_objects_trigger_which_object_it_touched()
    {
        var s = new EconomyScene();
        SceneObject area = Area(s, "Gate");
        area.AddComponent<TriggerImp>();
        SceneObject withTrigger = Carrier(s, "Cart", "Untagged", null);
        Toucher toucher = withTrigger.AddComponent<Toucher>();
        // Carries no ITrigger, so its touch has nobody to tell and must pass without an error.
        SceneObject plain = Carrier(s, "Plain", "Untagged", null);
        s.Step();

        MoveTo(s, withTrigger, Vector3.Zero);
        MoveTo(s, plain, Vector3.Zero);

        Assert.Equal([area], toucher.Touched);
        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed class Buyer : IBuyable
    {
        public int Bought;
        public readonly List<int> Pays = [];

        public void Buy() => Bought++;

        public void OnPay(int remainingAmount) => Pays.Add(remainingAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buying_zones_take_money_only_from_the_player_standing_in_them(bool party)
    {
        var s = new EconomyScene();
        // Both values go into the store before AddMoney sets up the score, so the balance starts
        // at the 1000 that the sums below count from.
        s.Prefs.SetInt("Tutorial", 1);
        s.Prefs.SetInt("Money", 1000);
        ScoreManager score = s.AddMoney().Score;
        SceneObject area = Area(s, "Shop");
        var buyer = new Buyer();
        if (party)
        {
            PartyBuyZone zone = area.AddComponent(new PartyBuyZone { price = new SharedInt(), paid = new SharedInt() });
            zone.Inject(buyer, 100, 0);
        }
        else area.AddComponent<BuyingZone>().Inject(buyer, 100, 0);
        SceneObject bot = Carrier(s, "Bot", Tags.Bot, false);
        SceneObject player = Carrier(s, "Player", Tags.Player, true);
        s.Step();

        MoveTo(s, bot, Vector3.Zero);
        s.Step(180);
        Assert.Empty(buyer.Pays);

        MoveTo(s, player, Vector3.Zero);
        s.Step(60);
        MoveTo(s, player, _away);
        int paidSoFar = 1000 - score.Money;
        // The range proves that payment runs in portions and is still unfinished at this point;
        // otherwise leaving the zone would interrupt nothing.
        Assert.InRange(paidSoFar, 2, 99);
        s.Step(60);
        Assert.Equal(paidSoFar, 1000 - score.Money);

        MoveTo(s, player, Vector3.Zero);
        s.Step(240);
        Assert.Equal(1, buyer.Bought);
        // The second visit pays only the rest. If 40 had gone in before, 60 would follow; charging
        // the full 100 again would leave less than 900.
        Assert.Equal(900, score.Money);
    }
}
