/*
 * Exercises a production zone through its whole life: loading stored state, being bought, taking
 * goods from a cart and serving them on request. A test that needs stored state writes the
 * preferences before it builds the zone, because the zone reads them in a load that runs a frame
 * after its start. Loaded covers that wait, while tests about the moment before the load call
 * k.Zone and step the scene themselves. The serving tests take zone.checker going up as the moment
 * a good is sent off, and measure delays in scene time. Results are read from the zone, the stored
 * preferences, the slots the goods are parented to and the customer copies in the scene.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class ProductionZoneTests
{
    /// <summary>
    /// Writes the zone's saved state under the keys its load reads, so it has to run before the
    /// zone's first frames. The open flag is written on each call; a null count or remaining price
    /// leaves that key absent, which is a different start from a stored 0. For Coke the keys are
    /// "ProductionZoneMechanicCoke", "ProductionZoneMechanicCokeCount" and "ProductionZoneMechanic
    /// remainingPriceCoke", the last with a space inside and the type at its end.
    /// </summary>
    private static void Store(ProductionKit k, StackType type, int open, int? count = null, int? remaining = null)
    {
        k.Prefs.SetInt("ProductionZoneMechanic" + type, open);
        if (count is { } c) k.Prefs.SetInt("ProductionZoneMechanic" + type + "Count", c);
        if (remaining is { } r) k.Prefs.SetInt("ProductionZoneMechanic remainingPrice" + type, r);
    }

    /// <summary>
    /// The default of -1 keeps a key that was never written apart from a stored 0, so expecting 0
    /// also proves that the zone wrote the key.
    /// </summary>
    private static int Stored(ProductionKit k, string key) => k.Prefs.GetInt(key, -1);

    /// <summary>
    /// Lists slot indices in the order of zone.products, so it checks both the places and the
    /// order. A good without a slot as its parent gives -1.
    /// </summary>
    private static int[] Slots(ProductionZoneMechanic zone) => [.. zone.products.Select(g => ProductionKit.SlotOf(zone, g))];

    /// <summary>Builds the zone and lets its delayed load run.</summary>
    private static ProductionZoneMechanic Loaded(ProductionKit k, StackType type, int price = 1000, CartStack? botCart = null)
    {
        ProductionZoneMechanic zone = k.Zone(type, price, botCart);
        // The load comes a frame after start, so a single step would not be enough.
        k.Step(3);
        return zone;
    }

    /// <summary>
    /// Nothing is stored here, so the zone type alone decides the outcome. Water opens itself, yet
    /// calls no customer, unlike a zone whose open flag was already stored.
    /// </summary>
    [Theory]
    [InlineData(StackType.Water, true)]
    [InlineData(StackType.Coke, false)]
    public void On_first_run_only_the_water_zone_opens_and_calls_no_customer(StackType type, bool open)
    {
        var k = new ProductionKit();
        ProductionZoneMechanic zone = Loaded(k, type);

        Assert.Equal(open, zone.isOpen);
        Assert.Equal(open ? 1 : 0, Stored(k, "ProductionZoneMechanic" + type));
        Assert.Equal(0, Stored(k, "ProductionZoneMechanic" + type + "Count"));
        // The stored 0 holds for the closed zone as well: it does not mean paid off, as the sale
        // still shows 0 paid of 1000 below.
        Assert.Equal(0, Stored(k, "ProductionZoneMechanic remainingPrice" + type));
        Assert.Empty(zone.products);
        Assert.Equal(open, zone.machineObject!.ActiveSelf);
        Assert.Equal(open, zone.GetMachineBase()!.isOpen);
        Assert.Equal(open, zone.trigger!.SceneObject.ActiveSelf);
        Assert.Equal(open, zone.button!.Transform.Parent!.SceneObject.ActiveSelf);
        // Sale and working parts exclude each other: the sale shows just when machine, trigger and
        // button are hidden.
        Assert.Equal(!open, zone.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal(open ? [type] : [], k.Customers.stacks);
        if (!open) Assert.Equal((1000, 0), (zone.buyingZone.price, zone.buyingZone.paid));
        Assert.Equal(0, k.CustomerCalls);
        Assert.Same(zone.button.naturalMaterial, zone.button.buttonRenderer!.Material);
        k.NoErrors();
    }

    /// <summary>
    /// Paid is the price less what remains: 1000 - 300 = 700. A remaining price of 0 on a closed
    /// zone counts as nothing paid yet, so paid is 0 and not 1000.
    /// </summary>
    [Theory]
    [InlineData(300, 700)]
    [InlineData(0, 0)]
    public void A_closed_zone_offers_its_sale_with_what_was_already_paid(int remaining, int paid)
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 0, remaining: remaining);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);

        Assert.False(zone.isOpen);
        Assert.Equal(remaining, zone.remainingPrice);
        Assert.True(zone.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal((1000, paid), (zone.buyingZone.price, zone.buyingZone.paid));
    }

    [Fact]
    public void Each_payment_step_stores_what_is_still_due()
    {
        var k = new ProductionKit();
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        // The argument is the amount still due, not the amount handed over: 640 is stored as
        // given, and the zone stays closed.
        zone.OnPay(640);
        Assert.Equal(640, Stored(k, "ProductionZoneMechanic remainingPriceCoke"));
        Assert.Equal(0, Stored(k, "ProductionZoneMechanicCoke"));
    }

    /// <summary>
    /// Filling starts at the last of the six slots, 5, and goes down. A stored count of 4 takes
    /// slots 5 to 2; a count of 9 stops at six goods, as there are no more slots.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 5, 4, 3, 2 })]
    [InlineData(9, new[] { 5, 4, 3, 2, 1, 0 })]
    public void An_open_zone_restores_its_goods_from_the_back_slot_forward_and_calls_the_first_customer(int count, int[] slots)
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: count);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);

        Assert.True(zone.isOpen);
        Assert.Equal(slots, Slots(zone));
        Assert.All(zone.products, g => Assert.True(g.ActiveSelf && g.Transform.LocalPosition == Vector3.Zero));
        Assert.Equal(1, k.CustomerCalls); // the zone restored its flag first, so it counts itself
        k.NoErrors();
    }

    [Fact]
    public void Of_two_zones_stored_open_only_the_first_to_load_calls_a_customer()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1);
        Store(k, StackType.Energy, open: 1);
        // Both zones are built before any frame runs, so their loads follow each other within the
        // same steps, in the order of building.
        k.Zone(StackType.Coke);
        k.Zone(StackType.Energy);
        k.Step(3);
        Assert.Equal(1, k.CustomerCalls);
        Assert.Equal([StackType.Coke, StackType.Energy], k.Customers.stacks);
    }

    [Fact]
    public void Buying_the_first_zone_of_a_group_calls_one_customer_and_shows_the_bot_station()
    {
        var k = new ProductionKit();
        ProductionZoneMechanic coke = Loaded(k, StackType.Coke);
        ProductionZoneMechanic energy = Loaded(k, StackType.Energy);
        SceneObject station = k.BotObject.Transform.Parent!.SceneObject;
        // The kit creates the station inactive, so its showing after the purchase is the work of
        // Buy.
        Assert.False(station.ActiveSelf);

        coke.Buy();
        Assert.Equal(1, k.CustomerCalls);
        Assert.True(station.ActiveSelf);
        Assert.Equal(1, Stored(k, "ProductionZoneMechanicCoke"));
        Assert.Contains(HapticKind.Success, k.Kit.Haptics.Played);

        // The second zone's call comes before its own flag, so it counts the first zone: the queue ignores it
        // while its customer is coming or ordering.
        energy.Buy();
        Assert.Equal(1, k.CustomerCalls);
        Assert.True(coke.isOpen && energy.isOpen);
        k.NoErrors();
    }

    [Fact]
    public void An_owned_bot_keeps_its_station_hidden_when_a_zone_is_bought()
    {
        var k = new ProductionKit();
        SceneObject station = k.BotObject.Transform.Parent!.SceneObject;
        // The owned flag has to be set before Buy, which decides there whether to show the
        // station.
        station.GetComponent<BotPurhcase>()!.isPurchase = true;
        Loaded(k, StackType.Coke).Buy();
        Assert.False(station.ActiveSelf);
    }

    [Fact]
    public void Buying_the_water_zone_held_for_the_tutorial_at_step_0_advances_the_tutorial_once()
    {
        var k = new ProductionKit(withTutorial: true);
        ProductionZoneMechanic zone = k.Zone(StackType.Water);
        // The hold must come before the first step, while the load is still pending; after the
        // load the zone would already have opened itself.
        zone.TutorialOpen();
        k.Step(3);
        Assert.False(zone.isOpen); // the delayed load was skipped
        Assert.True(zone.buyingZone!.SceneObject.ActiveSelf);
        Assert.Equal((1000, 0), (zone.buyingZone.price, zone.buyingZone.paid));
        Assert.False(zone.button!.Transform.Parent!.SceneObject.ActiveSelf);

        zone.Buy();
        // The tutorial starts at step 0, so an index of 1 means exactly one advance.
        Assert.Equal(1, k.Tutorial!.Index);
        Assert.False(zone.isTutorialOpenning);
        Assert.True(zone.isOpen);
        Assert.Equal(1, k.CustomerCalls);
    }

    [Fact]
    public void Other_zones_held_for_the_tutorial_hide_their_sale_and_load_when_released()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 2);
        ProductionZoneMechanic zone = k.Zone(StackType.Coke);
        zone.TutorialOpen();
        k.Step(3);
        // A held Coke zone shows no sale, whereas the held water zone keeps its sale visible so
        // that it can be bought.
        Assert.False(zone.buyingZone!.SceneObject.ActiveSelf);
        Assert.Empty(zone.products);

        // No frame is stepped before the checks, so the release has to load the stored state at
        // once: the open flag and both goods.
        zone.TutorialClose();
        Assert.True(zone.isOpen);
        Assert.Equal(2, zone.ProductCount());
    }

    [Fact]
    public void The_player_unloads_goods_of_the_zones_type_into_the_next_free_slots_until_leaving()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 1);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        // Water lies between the two Cokes, so unloading has to pick goods by type and not just
        // take the end of the stack.
        foreach (StackType t in new[] { StackType.Coke, StackType.Water, StackType.Coke }) k.PlayerCart.AddToStack(k.Good(t), t);
        k.StepSeconds(0.6f);
        // Empties the record so that the two impacts counted below belong to the two unloaded
        // goods.
        k.Kit.Haptics.Clear();

        zone.Interact(true);
        zone.Interact(true); // one routine only
        k.StepSeconds(1f);
        // The restored good holds slot 5, so the two Cokes from the cart go to 4 and 3.
        Assert.Equal([5, 4, 3], Slots(zone));
        Assert.Equal(1, k.PlayerCart.StackSize);
        Assert.True(k.PlayerCart.Contains(StackType.Water));
        Assert.Equal(3, Stored(k, "ProductionZoneMechanicCokeCount"));
        Assert.Equal(2, k.Kit.Haptics.Played.Count(h => h == HapticKind.MediumImpact));
        Assert.All(zone.products, g => Assert.True(g.Transform.LocalPosition.Length() < 0.01f));

        zone.DisableInteraction();
        // The zone has free slots and the cart a fitting good, so the count staying at 3 shows
        // that leaving ended the routine.
        k.PlayerCart.AddToStack(k.Good(StackType.Coke), StackType.Coke);
        k.StepSeconds(1f);
        Assert.Equal(3, zone.ProductCount());
        k.NoErrors();
    }

    [Fact]
    public void Serving_sends_the_front_good_to_the_finish_and_moves_the_others_forward()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 3);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        k.StepSeconds(1.2f); // restored goods finish growing
        k.Customers.requestedStacks.Add(StackType.Coke);
        // Kept from before the serve, because the good leaves zone.products on arrival and could
        // not be looked up there afterwards.
        SceneObject front = zone.products[0];
        Assert.Equal([5, 4, 3], Slots(zone));

        float asked = k.Time;
        zone.StackWanted();
        // Serving starts 1.5 s after the request, not at once. At that moment the front good has
        // left its slot but is still first in products and still in the stored count of 3, hence
        // the Skip(1) below.
        float served = k.StepUntil(() => zone.checker);
        Assert.Equal(asked + 1.5f, served, 0.05f);
        Assert.Null(front.Transform.Parent);
        // The goods from slots 4 and 3 have each moved up one, to 5 and 4.
        Assert.Equal([5, 4], zone.products.Skip(1).Select(g => ProductionKit.SlotOf(zone, g)));
        Assert.Equal(3, Stored(k, "ProductionZoneMechanicCokeCount"));

        // The good is deactivated at the finish 2 s after being sent. Only then does it leave the
        // list and the stored count drop to 2.
        float arrived = k.StepUntil(() => !front.ActiveSelf);
        Assert.Equal(served + 2f, arrived, 0.07f);
        Assert.True(Vector3.Distance(zone.finishTarget!.Position, front.Transform.Position) < 0.01f);
        Assert.Equal(2, Stored(k, "ProductionZoneMechanicCokeCount"));
        Assert.Equal([5, 4], Slots(zone));
        Assert.Empty(k.Customers.requestedStacks);
        Assert.Equal(0, zone.requestedStackCount);
        Assert.True(k.Kit.Log.Contains("Stack Ver") && k.Kit.Log.Contains("Ürün Veriyorum") && k.Kit.Log.Contains("Coke"));
        k.NoErrors();
    }

    /// <summary>
    /// The step needs all three conditions: a water good, an active tutorial and index 4. Each
    /// later row breaks one of them and expects the index to stay.
    /// </summary>
    [Theory]
    [InlineData(StackType.Water, true, 4, 5)]
    [InlineData(StackType.Water, false, 4, 4)]
    [InlineData(StackType.Water, true, 3, 3)]
    [InlineData(StackType.Coke, true, 4, 4)]
    public void A_served_water_good_advances_the_active_tutorial_at_step_4(StackType type, bool active, int index, int after)
    {
        var k = new ProductionKit(withTutorial: true);
        TutorialManager tutorial = k.Tutorial!;
        tutorial.isTutorialActive = active;
        // The index starts at 0, so this many calls bring it to the wanted step.
        for (int i = 0; i < index; i++) tutorial.NextTutorial();
        Store(k, type, open: 1, count: 1);
        ProductionZoneMechanic zone = Loaded(k, type);
        zone.StackWanted();
        // Covers the 1.5 s before the serve and the 2 s trip to the finish, 3.5 s together.
        k.StepSeconds(4f);
        Assert.Empty(zone.products);
        Assert.Equal(after, tutorial.Index);
    }

    [Fact]
    public void Two_quick_requests_are_served_one_after_the_other_at_least_2_5_s_apart()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 3);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        zone.StackWanted();
        k.StepSeconds(0.1f);
        zone.StackWanted();

        var serves = new List<float>();
        bool was = false;
        for (int i = 0; i < 8 * 60; i++)
        {
            k.Step();
            // Notes only the frame in which the flag goes up, since it stays up for several
            // frames. The flag must also drop between the serves, or both would count as one.
            if (zone.checker && !was) serves.Add(k.Time);
            was = zone.checker;
        }
        Assert.Equal(2, serves.Count);
        // The lower bound gives way by 0.02 s because the times are read at whole frames.
        Assert.InRange(serves[1] - serves[0], 2.5f - 0.02f, 2.6f);
        Assert.Equal(1, zone.ProductCount());
        Assert.Equal(0, zone.requestedStackCount);
    }

    [Fact]
    public void A_request_while_nothing_is_on_display_is_served_when_a_good_arrives()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 0);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        zone.StackWanted();
        k.StepSeconds(6f);
        // Well past the usual 1.5 s delay the request is still waiting: an empty display does not
        // use it up.
        Assert.Equal(1, zone.requestedStackCount);

        k.PlayerCart.AddToStack(k.Good(StackType.Coke), StackType.Coke);
        zone.Interact(true);
        k.StepUntil(() => zone.checker, maxSeconds: 5f);
        Assert.Equal(0, zone.requestedStackCount);
    }

    [Fact]
    public void A_serve_refused_while_the_spiral_turns_keeps_its_request()
    {
        var k = new ProductionKit();
        Store(k, StackType.Coke, open: 1, count: 3);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke);
        // Has to be set before OnPress, which starts the turn that uses it.
        zone.spiralTweenDuration = 3f; // the spiral is still turning when the routine serves
        zone.OnPress();
        Assert.True(zone.checker);
        zone.StackWanted();
        // Just past the 1.5 s after which a request is served, so one attempt has been made while
        // the 3 s turn still runs.
        k.StepSeconds(1.6f);
        Assert.Equal(1, zone.requestedStackCount); // refused, not lost

        // Brings the total to 6.6 s, long after the turn has ended, so the kept request can be
        // tried again.
        k.StepSeconds(5f);
        Assert.Equal(0, zone.requestedStackCount);
    }

    [Theory]
    [InlineData(new StackType[0], 0, 1, false, 0)] // empty cart: the bot goes on
    [InlineData(new[] { StackType.Coke }, 6, 0, true, 6)] // full zone
    [InlineData(new[] { StackType.Water }, 0, 0, true, 0)] // no good of the zone's type
    [InlineData(new[] { StackType.Coke, StackType.Coke }, 0, 1, false, 2)] // unloads both, then goes on
    public void A_delivering_bot_is_told_to_go_on_or_to_choose_again(StackType[] cart, int onDisplay, int actions, bool specific, int products)
    {
        var k = new ProductionKit();
        // The bot's parent station starts inactive. It is activated before Bot() adds the
        // controller and steps, so that the controller's start runs before the fake state goes in
        // and cannot replace it afterwards.
        k.BotObject.Transform.Parent!.SceneObject.SetActive(true);
        (BotLogic _, ProductionKit.FakeBotState state) = k.Bot();
        (CartStack botCart, _) = k.Kit.Cart(isPlayer: false);
        foreach (StackType t in cart) botCart.AddToStack(k.Good(t), t);
        Store(k, StackType.Coke, open: 1, count: onDisplay);
        ProductionZoneMechanic zone = Loaded(k, StackType.Coke, botCart: botCart);

        zone.Interact(false);
        k.StepSeconds(1f);

        // Exact counts matter: the bot that unloads two goods is told to go on once, not once per
        // good.
        Assert.Equal(actions, state.Actions);
        Assert.Equal(specific ? [zone] : [], state.Specific);
        Assert.Equal(products, zone.ProductCount());
        Assert.Equal(1, zone.tryCount);
        Assert.Equal(k.BotObject, zone.bot);
        k.NoErrors();
    }

    [Fact]
    public void The_button_shows_the_wanted_look_until_the_zone_loads_and_releases_its_press_when_the_player_leaves()
    {
        var k = new ProductionKit();
        // Built without Loaded, since the wanted look must be seen before any frame runs the load.
        ProductionZoneMechanic zone = k.Zone(StackType.Water); // open: its button is shown
        ProductionButton button = zone.Button;
        Assert.Same(button.wantedMaterial, button.buttonRenderer!.Material);
        Assert.Same(zone, button.pressable);
        k.Step(3);
        Assert.Same(button.naturalMaterial, button.buttonRenderer.Material);

        BlendShapes shapes = button.buttonRenderer.GetComponent<BlendShapes>()!;
        // Shape and flag are set by hand to a fully pressed button, so the test covers the release
        // alone, without a press and the serve it would try.
        shapes.SetBlendShapeWeight(0, 100f);
        button.isPressed = true;
        SceneObject player = k.Scene.CreateObject("Player");
        player.Tag = Tags.Player;
        CarrierKit.Touch(button.SceneObject, player.AddComponent<BoxCollider>(), entered: false);
        // The release is gradual: after 0.25 s the weight is between 1 and 99, and after 0.6 s in
        // total it is 0.
        k.StepSeconds(0.25f);
        Assert.InRange(shapes.GetBlendShapeWeight(0), 1f, 99f);
        k.StepSeconds(0.35f);
        Assert.Equal(0f, shapes.GetBlendShapeWeight(0));
        Assert.False(button.isPressed);
    }
}
