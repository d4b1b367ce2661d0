/*
 * Plays the shipped shop scene in simulated time to check its floors, elevator, floor sales and
 * the work going on upstairs. BuildingTests.Run is the shared harness: it builds the scene on a
 * preference store, ticks it in frames of a sixtieth of a second and offers helpers to ride, stand
 * on areas and wait. Tests seed the store before creating a Run, because purchases are read from
 * it at start, and pass the same store to a second Run to act out a restart. Results are read from
 * positions, button states, money, stored keys and log messages.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The shipped shop's floors: parked at start, the elevator's ride through the floor buttons, the sale of a floor,
/// and the faults mended on the way (a ground button that starts unlocked, floors sold from the start, a walk that
/// cannot hang).
/// </summary>
public class BuildingTests
{
    private const float Frame = 1f / 60f;

    internal sealed class Run
    {
        /// <summary>
        /// The store is put in place before the scene is built, so saved purchases are there when
        /// the shop starts. The caller's own store is used, not a copy, so it also receives the
        /// tutorial flag and whatever the shop saves during the run.
        /// </summary>
        public Run(MemoryPreferenceStore? store = null)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            // A player past the tutorial, unless the store says otherwise.
            store ??= new MemoryPreferenceStore();
            if (!store.HasKey(ScoreManager.TutorialKey)) store.SetInt(ScoreManager.TutorialKey, 1);
            Services.Preferences = store;
            Log = log;
            Scene = new Scene(ShopScene.Name, Services, 7);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
            // A few frames let the scene start up, so tests never look at a shop that has not
            // ticked yet.
            Step(0.1f);
        }

        public EngineServices Services { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public RoofManagers Roofs => Shop.Elevator!.Roofs;

        public Button Button(int floor) => Shop.Elevator!.Buttons[floor];

        public ElevatorButton Elevator(int floor) => Button(floor).GetComponent<ElevatorButton>()!;

        public Transform Player => Shop.Player.Root.Transform;

        public int Money => Shop.Managers.ScoreManager.Money;

        public void Step(float seconds)
        {
            // Time is rounded up to whole frames: 0.04 s is 2.4 frames, so the loop ticks at 0,
            // 1/60 and 2/60 and runs three. Zero seconds tick nothing.
            for (float t = 0; t < seconds; t += Frame) Scene.Tick(Frame);
        }

        public bool StepUntil(Func<bool> condition, float maxSeconds)
        {
            // The limit counts scene time, not real time, so a slow computer does not change the
            // outcome. The condition is tested before the first tick, and one that already holds
            // costs no frame.
            float end = Scene.Time.Time + maxSeconds;
            while (!condition())
            {
                if (Scene.Time.Time > end) return false;
                Scene.Tick(Frame);
            }
            return true;
        }

        /// <summary>Clicks a floor button and waits for the ride to end; false when it did not start or end.</summary>
        public bool Ride(int floor)
        {
            if (!Button(floor).Click()) return false;
            // Relies on IsMoving being true as soon as the click returns; otherwise the wait would
            // end at once. Comparing currentRoof as well makes a ride that stops on another floor
            // count as failed.
            return StepUntil(() => !Roofs.IsMoving, 15f) && Roofs.currentRoof == floor;
        }

        /// <summary>Puts the player on a trigger's area (at the floor's height).</summary>
        public void StandOn(Transform area)
        {
            Player.Position = area.Position;
            // Moving the player does nothing by itself; these few frames let the triggers notice
            // who stands on them.
            Step(0.05f);
        }
    }

    internal static MemoryPreferenceStore StoreWith(params (string Key, int Value)[] values)
    {
        var store = new MemoryPreferenceStore();
        foreach ((string key, int value) in values) store.SetInt(key, value);
        return store;
    }

    /// <summary>
    /// The key's suffix is the number of the floor that was bought, so 1 and 2 open both upper
    /// floors. The ground floor needs no entry.
    /// </summary>
    private static readonly (string, int)[] _bothFloorsBought = [(RoofOpener.KeyPrefix + "1", 1), (RoofOpener.KeyPrefix + "2", 1)];

    /// <summary>
    /// Where a floor belongs while it is in use, as opposed to its parking spot in FarPositions.
    /// </summary>
    private static Vector3 InPlace(Run run, int floor) => run.Shop.Floors[floor].Layout.Origin;

    [Fact]
    public void At_start_the_floors_above_are_parked_far_away_with_their_coins_hidden_and_only_the_ground_button_is_open()
    {
        var run = new Run();
        Assert.Equal(0, run.Roofs.currentRoof);
        Assert.Equal(Vector3.Zero, run.Shop.Floors[0].Root.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -500f), run.Shop.Floors[1].Root.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, -700f), run.Shop.Floors[2].Root.Transform.Position);
        Assert.Equal([true, false, false], run.Shop.Floors.Select(f => f.CoinMachine.IsAppearing));
        // Everything of a floor moves with it, its groups too.
        Assert.Equal(new Vector3(0f, 0f, -500f) + ShopLayout.Snacks.Zones[0],
            run.Shop.Floors[1].Groups[0].Zones[StackType.Chips].Transform.Position);
        // The ground floor's button is the way back down: open from the start, highlighted as the current floor.
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(f => run.Elevator(f).locked));
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(f => run.Button(f).IsClickable));
        Assert.True(run.Elevator(0).change);
        // Each group's trash can, trash coins and bot station stand on its own floor, where its layout puts them.
        foreach (ShopFloor floor in run.Shop.Floors)
        {
            // Parked floors sit hundreds of units away, so world positions cannot be compared with
            // the layout. Converting to the floor's own space removes that offset, and one check
            // serves parked and unparked floors alike.
            Transform root = floor.Root.Transform;
            foreach (ShopGroup group in floor.Groups)
            {
                Assert.Equal(group.Row.Layout.TrashCan, root.InverseTransformPoint(group.Trash.Transform.Position));
                Assert.Equal(group.Row.Layout.BotPurchase, root.InverseTransformPoint(group.BotStation.Transform.Position));
                Assert.Equal(0f, root.InverseTransformPoint(group.Trash.GetComponentInChildren<CoinMachine>(true)!.Transform.Position).Y, 3);
            }
        }
        // Both floors are on sale from the start.
        Assert.True(run.Shop.Floors[0].NextFloorSale!.buyingZone!.SceneObject.ActiveSelf);
        // ActiveInHierarchy also needs the parents to be active, so this shows that a parked floor
        // is only moved away and not switched off.
        Assert.True(run.Shop.Floors[1].NextFloorSale!.buyingZone!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The expected values depend on the last floor alone. For rides 1, 2, 0, 2 the player ends on
    /// floor 2, so floors 0 to 2 are in place and the cart holds 6. For 2, 1 floor 2 is parked
    /// again and the cart is back to 5.
    /// </summary>
    public static TheoryData<int[], int[], int[], int> Rides => new()
    {
        // Rides in order; then which floors stand in place, which coin machines show, and the cart's size.
        { [2], [0, 1, 2], [0, 1, 2], 6 },
        { [2, 0], [0], [0], 4 },
        { [1], [0, 1], [0, 1], 5 },
        { [2, 1], [0, 1], [0, 1], 5 },
        { [1, 2, 0, 2], [0, 1, 2], [0, 1, 2], 6 },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_ride_brings_the_floors_up_to_the_new_one_parks_those_above_and_sets_the_cart_size_of_the_new_floor(
        int[] rides, int[] inPlace, int[] shown, int cartSize)
    {
        var run = new Run(StoreWith(_bothFloorsBought));
        // Each ride must finish before the next click, as the buttons are disabled while the
        // elevator moves.
        foreach (int floor in rides) Assert.True(run.Ride(floor), $"the ride to floor {floor} did not end there");

        for (int k = 0; k < 3; k++)
        {
            // Floors outside the expected list must be exactly at their parking spot, so a floor
            // left halfway by an earlier ride fails as well.
            Vector3 expected = inPlace.Contains(k) ? InPlace(run, k) : run.Roofs.FarPositions[k];
            Assert.Equal(expected, run.Shop.Floors[k].Root.Transform.Position);
            Assert.Equal(shown.Contains(k), run.Shop.Floors[k].CoinMachine.IsAppearing);
        }
        int last = rides[^1];
        Assert.Equal(cartSize, run.Shop.Player.Cart.maxStackSize);
        // The player stands on the platform at the new floor's stop, with the controls back.
        Assert.Equal(last * ShopLayout.FloorHeight, run.Player.Position.Y, 3);
        // The ride takes the controls away, so the joystick, the movement flag and collision
        // detection must each be given back at arrival.
        Assert.True(run.Scene.Input.Joystick.Enabled);
        Assert.True(run.Shop.Player.Movement.animCheck);
        Assert.True(run.Shop.Player.Root.GetComponent<CharacterBody>()!.DetectCollisions);
        Assert.True(run.Elevator(last).change);
        Assert.Contains(HapticKind.MediumImpact, ((RecordingHaptics)run.Services.Haptics).Played);
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void During_a_ride_unlocked_buttons_are_disabled_and_come_back_at_arrival_while_a_locked_one_stays_locked()
    {
        // Only floor 1 is bought, which leaves button 2 locked. That gives one run both kinds of
        // button: those disabled just for the ride and one that must not be opened by its end.
        var run = new Run(StoreWith((RoofOpener.KeyPrefix + "1", 1)));
        Assert.True(run.Button(1).Click());
        run.Step(0.5f);
        Assert.True(run.Roofs.IsMoving);
        Assert.Equal([false, false, false], Enumerable.Range(0, 3).Select(f => run.Button(f).IsClickable));
        Assert.False(run.Scene.Input.Joystick.Enabled);
        // A second click cannot start a second ride.
        Assert.False(run.Button(0).Click());

        Assert.True(run.StepUntil(() => !run.Roofs.IsMoving, 15f));
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(f => run.Button(f).IsClickable));
        Assert.True(run.Elevator(2).locked);
        // Back down works: the ground floor's button was never locked.
        Assert.True(run.Ride(0));
    }

    [Fact]
    public void A_move_to_the_current_floor_is_ignored()
    {
        var run = new Run();
        run.Roofs.Move(0);
        Assert.False(run.Roofs.IsMoving);
        Assert.True(run.Scene.Input.Joystick.Enabled);
        // A ride logs "SetFloat" on its way; no such entry shows that the call did nothing, rather
        // than starting a ride that ended at once.
        Assert.DoesNotContain(run.Log.Entries, e => e.Message == "SetFloat");
    }

    [Fact]
    public void A_walk_that_cannot_reach_the_platform_puts_the_player_on_it_after_five_seconds()
    {
        var run = new Run(StoreWith(_bothFloorsBought));
        // The platform lies on the floor's walkable area.
        Vector3 platform = run.Shop.Elevator!.Platform.Position;
        // Rules out another cause: the platform can be walked on, so the player fails to arrive
        // only because of the zero speed set next.
        Assert.True(run.Scene.Navigation.GridFor(0f)!.IsWalkable(platform));

        run.Shop.Player.Root.GetComponent<NavigationAgent>()!.Speed = 0f;
        Assert.True(run.Button(1).Click());
        // Stays half a second short of the five-second limit. The player must still be waiting on
        // floor 0, without the "stop00" entry that marks the end of the walk.
        run.Step(4.5f);
        Assert.Equal(0, run.Roofs.currentRoof);
        Assert.DoesNotContain(run.Log.Entries, e => e.Message == "stop00");
        Assert.True(run.StepUntil(() => !run.Roofs.IsMoving, 10f));
        Assert.Contains(run.Log.Entries, e => e.Message == "stop00");
        Assert.Equal(1, run.Roofs.currentRoof);
        Assert.Equal(InPlace(run, 1).Y, run.Player.Position.Y, 3);
    }

    [Fact]
    public void The_walk_to_the_platform_goes_by_navigation_from_across_the_room()
    {
        var run = new Run(StoreWith(_bothFloorsBought));
        // A spot 10 units from the scene's origin, so the player has a real distance to cover.
        run.Player.Position = new Vector3(-8f, 0f, -6f);
        Assert.True(run.Button(2).Click());
        // At walking speed the far corner is reached well before the walk gives up.
        Assert.True(run.StepUntil(() => run.Log.Entries.Any(e => e.Message == "stop00"), 4.5f));
        Assert.True(Vector3.Distance(run.Player.Position, run.Shop.Elevator!.Platform.Position) < RoofManagers.BoardingDistance);
        Assert.True(run.StepUntil(() => !run.Roofs.IsMoving, 10f));
        Assert.Equal(2, run.Roofs.currentRoof);
    }

    /// <summary>
    /// Each row gives the floor index, the number of calls and whether station 2 should become
    /// active. Two calls for index 1 are too few, three are enough and a fourth changes nothing;
    /// for index 2 even five calls activate neither station.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(1, 4, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(2, 5, false)]
    public void SetNewSpring_activates_the_floor_1_station_on_its_third_call_and_never_for_index_2(int index, int calls, bool active)
    {
        var run = new Run();
        RoofManagers roofs = run.Roofs;
        // Stations of its own, so the shipped ones (on sale from the start) do not blur what it does.
        SceneObject second = run.Scene.CreateObject("Station 2", active: false);
        SceneObject third = run.Scene.CreateObject("Station 3", active: false);
        roofs.roofOpener2 = second;
        roofs.roofOpener3 = third;
        for (int i = 0; i < calls; i++) roofs.SetNewSpring(index);
        Assert.Equal(active, second.ActiveSelf);
        Assert.False(third.ActiveSelf);
        // The count goes up on each call, including those that activate nothing, and so does the
        // number of log entries.
        Assert.Equal(calls, roofs.roofIndexes[index]);
        Assert.Equal(calls, run.Log.Entries.Count(e => e.Message == "Set New Spting"));
    }
}

/// <summary>The sale of a floor: what it stores, a half-paid restart, the player put out of the zone, a bought floor at launch.</summary>
public class RoofOpenerTests
{
    private const string Open1 = RoofOpener.KeyPrefix + "1";
    private const string Remaining1 = RoofOpener.KeyPrefix + "1" + RoofOpener.RemainingSuffix;

    /// <summary>Nothing, a fifth or all of floor 1's price paid.</summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(1, 1)]
    public void Paying_stores_what_is_due_at_each_step_and_a_restart_offers_the_rest(int shareOf, int parts)
    {
        // The fraction shareOf/parts gives the share paid: 0/5 is nothing, 1/5 a fifth and 1/1 the
        // full price. The integer division may round the fifth down, so the amount due is taken by
        // subtraction and the two always add up to the price.
        int price = ShopBalance.FloorPrices[1], pay = price * shareOf / parts, dueAfter = price - pay;
        bool bought = dueAfter == 0;
        var store = new MemoryPreferenceStore();
        // The balance equals the intended payment exactly. The player can then stay in the zone
        // until the money is gone, and the sale stops at the right share without any timing.
        store.SetInt(ScoreManager.MoneyKey, pay);
        var run = new BuildingTests.Run(store);
        RoofOpener sale = run.Shop.Floors[0].NextFloorSale!;
        Assert.Equal(ShopBalance.FloorPrices[1], sale.initialPrice);
        if (pay > 0)
        {
            run.StandOn(sale.buyingZone!.Transform);
            Assert.True(run.StepUntil(() => run.Money == 0, 10f));
            // Leaves time for whatever follows the last payment, such as opening the floor and
            // saving, before the results are read.
            run.Step(0.5f);
        }
        Assert.Equal(dueAfter, sale.RemainingPrice);
        Assert.Equal(bought, sale.isOpen);
        // The default of -1 tells a key that was never written apart from a stored 0, which is a
        // valid value for both keys. With nothing paid, no claim is made about what was saved.
        if (pay > 0) Assert.Equal((bought ? 1 : 0, dueAfter), (store.GetInt(Open1, -1), store.GetInt(Remaining1, -1)));

        // A second run on the same store stands for a restart: only what was saved can carry over.
        // Button 1 and the buying zone must then agree with the stored sale.
        var again = new BuildingTests.Run(store);
        RoofOpener restored = again.Shop.Floors[0].NextFloorSale!;
        Assert.Equal(bought, restored.isOpen);
        Assert.Equal(!bought, again.Elevator(1).locked);
        Assert.Equal(!bought, restored.buyingZone!.SceneObject.ActiveSelf);
        if (!bought) Assert.Equal(dueAfter, restored.buyingZone.ReaminingPrice);
    }

    [Fact]
    public void Buying_a_floor_unlocks_and_blinks_its_button_and_puts_the_player_beside_the_zone()
    {
        var store = new MemoryPreferenceStore();
        const int Money = 500;
        // The extra 500 shows that the sale takes its price and no more: exactly that much must be
        // left, although the player was standing in the zone with money to spend.
        store.SetInt(ScoreManager.MoneyKey, ShopBalance.FloorPrices[1] + Money);
        var run = new BuildingTests.Run(store);
        RoofOpener sale = run.Shop.Floors[0].NextFloorSale!;
        run.StandOn(sale.buyingZone!.Transform);
        Assert.True(run.StepUntil(() => sale.isOpen, 10f));
        Assert.Equal(Money, run.Money);
        Assert.False(sale.buyingZone.SceneObject.ActiveSelf);
        Assert.False(run.Elevator(1).locked);
        Assert.True(run.Button(1).IsClickable);
        Assert.True(run.Elevator(1).IsBlinking);
        Vector3 exit = run.Shop.Floors[0].Layout.NextFloorExit;
        // Height is left out because the exit only decides where on the floor the player is put.
        Assert.Equal((exit.X, exit.Z), (run.Player.Position.X, run.Player.Position.Z));
        Assert.Contains(HapticKind.Success, ((RecordingHaptics)run.Services.Haptics).Played);
        // Using the button stops the blinking and rides up.
        Assert.True(run.Ride(1));
        Assert.False(run.Elevator(1).IsBlinking);
        // Blinking changes the button's scale, so stopping it must also restore full size and not
        // freeze the button in the middle of a pulse.
        Assert.Equal(Vector3.One, run.Button(1).Transform.LocalScale);
        // Floor 1 sells floor 2 from the start: it is there once floor 1 is.
        Assert.True(run.Shop.Floors[1].NextFloorSale!.buyingZone!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_damaged_remaining_amount_is_brought_back_into_the_price()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Open1, 0);
        // An unbought floor cannot have less than nothing left to pay. For -40 the sale has to
        // start again at the full initial price and log a warning, and the floor must not count as
        // paid.
        store.SetInt(Remaining1, -40);
        var run = new BuildingTests.Run(store);
        RoofOpener sale = run.Shop.Floors[0].NextFloorSale!;
        Assert.False(sale.isOpen);
        Assert.Equal(sale.initialPrice, sale.buyingZone!.ReaminingPrice);
        Assert.Contains(run.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}

/// <summary>A whole-scene run up the building: buy floor 1, ride up, open the snacks area, run a solid-fill loop, be paid upstairs.</summary>
public class BuildingPlaythroughTests
{
    /// <summary>
    /// Finds a named child to stand on and throws with both names if there is none, so a renamed
    /// pad shows up as such and not as a timeout later in the run.
    /// </summary>
    private static Transform Pad(Component owner, string name) =>
        owner.Transform.Find(name) ?? throw new InvalidOperationException($"{owner.Name} has no {name}.");

    [Fact]
    public void From_a_finished_ground_floor_the_player_opens_floor_1_and_the_snacks_and_is_paid_by_floor_1_s_coin_machine()
    {
        // The three ground-floor zones are already bought. The 5000 has to cover floor 1, the
        // snacks area and the chips zone, as nothing is earned before those purchases.
        var store = BuildingTests.StoreWith(
            (ScoreManager.MoneyKey, 5000),
            (ProductionZoneMechanic.KeyPrefix + "Water", 1),
            (ProductionZoneMechanic.KeyPrefix + "Coke", 1),
            (ProductionZoneMechanic.KeyPrefix + "Energy", 1));
        var run = new BuildingTests.Run(store);
        ShopFloor floor1 = run.Shop.Floors[1];
        ShopGroup snacks = floor1.Groups[0];
        CartStack cart = run.Shop.Player.Cart;

        RoofOpener sale = run.Shop.Floors[0].NextFloorSale!;
        run.StandOn(sale.buyingZone!.Transform);
        Assert.True(run.StepUntil(() => sale.isOpen, 10f), "floor 1 was not bought");
        Assert.True(run.Ride(1), "the ride up did not end on floor 1");
        // The bigger cart comes with arriving on the floor, not with buying it, so it is checked
        // only after the ride.
        Assert.Equal(ShopBalance.CartSizeByFloor[1], cart.maxStackSize);

        MachineOpener opener = snacks.Opener!;
        Assert.Equal(1, opener.machineIndex);
        Assert.All(opener.doorsToClose, d => Assert.True(d.ActiveSelf));
        run.StandOn(opener.buyingZone!.Transform);
        Assert.True(run.StepUntil(() => opener.IsOpened, 10f), "the snacks area was not opened");
        // The doors do not vanish in the frame the area opens, so their state is read after 2.5 s.
        run.Step(2.5f);
        Assert.All(opener.doorsToClose, d => Assert.False(d.ActiveSelf));
        Assert.Equal(1, store.GetInt(MachineOpener.KeyOf(1)));

        ProductionZoneMechanic chips = snacks.Zones[StackType.Chips];
        run.StandOn(chips.buyingZone!.Transform);
        Assert.True(run.StepUntil(() => chips.isOpen, 10f), "the chips zone was not bought");

        // From here the goods pass through the player's cart at each step: empty bags from the
        // machine, into the loader, out again filled, then to the zone. Each wait watches the
        // cart, because the next pad is of no use until the goods have changed hands.
        run.StandOn(Pad(snacks.Machines[StackType.Chips], "Player Gauge"));
        Assert.True(run.StepUntil(() => cart.StackSize >= 2, 20f), "no empty chips bags came");
        Assert.True(cart.Contains(StackType.EmptyChips));

        LoaderMachine loader = snacks.Loaders[0];
        Assert.Equal(FillType.Solid, loader.stackToFillCopies[0].fillType);
        run.StandOn(Pad(loader, "Intake Gauge"));
        Assert.True(run.StepUntil(() => !cart.Contains(StackType.EmptyChips), 20f), "the loader took no bags");
        run.StandOn(Pad(loader, "Output Gauge"));
        Assert.True(run.StepUntil(() => cart.Contains(StackType.Chips), 30f), "no filled chips came out of the loader");

        CoinMachine coins = floor1.CoinMachine;
        // Customers need stocked chips before they can pay, so coins are awaited only once the
        // cart has been emptied into the zone.
        run.StandOn(Pad(chips, "Delivery"));
        Assert.True(run.StepUntil(() => !cart.Contains(StackType.Chips), 20f), "the chips were not stocked");
        Assert.True(run.StepUntil(() => coins.coinList.Count > 0, 30f), "no customer paid at floor 1's coin machine");

        // Read just before collecting, so that any rise comes from the coins. Money must have gone
        // up and the list be empty at the same moment; an empty list alone would not show that the
        // coins were credited.
        int before = run.Money;
        run.StandOn(Pad(coins, "Collect Area"));
        Assert.True(run.StepUntil(() => run.Money > before && coins.coinList.Count == 0, 20f), "floor 1's coins did not reach the balance");
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>The walk to the elevator crosses pads without using them.</summary>
public class ElevatorWalkTests
{
    [Fact]
    public void A_player_who_calls_the_elevator_from_a_buying_zone_stops_paying_and_rides_up_from_the_plate()
    {
        var store = BuildingTests.StoreWith((ScoreManager.MoneyKey, 1000), (RoofOpener.KeyPrefix + "1", 1));
        var run = new BuildingTests.Run(store);
        ProductionZoneMechanic coke = run.Shop.Zones[StackType.Coke];
        run.StandOn(coke.buyingZone!.Transform);
        // Long enough for paying to begin but not for the zone to be bought, as the check on
        // isOpen confirms at the end.
        run.Step(0.3f);
        Assert.True(run.Button(1).Click());
        run.Step(0.2f);
        // Read 0.2 s after the click, which lets a payment already under way finish. From here to
        // the end of the ride the balance must not change, even though the player had money left
        // and started out on a paying zone.
        int left = run.Money;
        Assert.True(run.StepUntil(() => !run.Roofs.IsMoving, 15f));
        Assert.Equal(left, run.Money);
        Assert.False(coke.isOpen);
        Vector3 stop = run.Shop.Elevator!.Stops[1].Position;
        Assert.Equal((stop.X, stop.Z), (run.Player.Position.X, run.Player.Position.Z));
    }
}

/// <summary>A bought bot upstairs keeps working while the player stays downstairs, with its floor parked out of view.</summary>
public class ParkedFloorTests
{
    [Fact]
    public void While_the_player_stays_on_the_ground_floor_floor_1_s_bot_stocks_its_zones_and_its_customers_pay()
    {
        // Everything the upstairs loop needs is stored as bought: the floor, its snacks area, both
        // zones and the bot. The player therefore never has to go up to set things going.
        var store = BuildingTests.StoreWith(
            (RoofOpener.KeyPrefix + "1", 1),
            (MachineOpener.KeyOf((int)MachineTypes.Machine2), 1),
            (ProductionZoneMechanic.KeyPrefix + nameof(StackType.Chips), 1),
            (ProductionZoneMechanic.KeyPrefix + nameof(StackType.Popcorn), 1),
            (BotPurhcase.KeyOf(MachineTypes.Machine2), 1));
        var run = new BuildingTests.Run(store);
        ShopFloor floor1 = run.Shop.Floors[1];
        ShopGroup snacks = floor1.Groups.Single(g => g.Row.Type == MachineTypes.Machine2);
        ProductionZoneMechanic[] zones = [snacks.Zones[StackType.Chips], snacks.Zones[StackType.Popcorn]];
        CoinMachine coins = floor1.CoinMachine;
        Transform bot = snacks.Bot.Root.Transform;
        Assert.Equal(run.Roofs.FarPositions[1], floor1.Root.Transform.Position);

        int delivered = 0, shownBefore = 0;
        var states = new HashSet<Type>();
        float walked = 0f;
        // Taken in the floor's own space, where the parking offset plays no part.
        Vector3 last = floor1.Root.Transform.InverseTransformPoint(bot.Position);
        for (int second = 0; second < 300; second++)
        {
            run.Step(1f);
            int shown = zones.Sum(z => z.ProductCount());
            // Only rises count, since customers take goods away between samples. Display counts of
            // 3, 2 and 4 give 3 + 0 + 2 = 5 delivered. Goods put down and taken within the same
            // second are not seen, so the total can be too low but never too high.
            if (shown > shownBefore) delivered += shown - shownBefore;
            shownBefore = shown;
            // Sampled once a second, so a state that lasts less than that can be missed. The
            // states checked later must therefore last long enough, or come round often enough, in
            // five minutes to be caught.
            if (snacks.Bot.Logic.botState is { } s) states.Add(s.GetType());
            // Measured on the floor, so the floor's own moves do not count as walking.
            Vector3 here = floor1.Root.Transform.InverseTransformPoint(bot.Position);
            // Adds straight lines between samples one second apart, so bends in the path are cut
            // and the real walk is at least this long.
            walked += Vector3.Distance(here, last);
            last = here;
        }

        // The floor stayed parked the whole time, and everything on it with it.
        Assert.Equal(0, run.Roofs.currentRoof);
        Assert.Equal(run.Roofs.FarPositions[1], floor1.Root.Transform.Position);
        Assert.Equal(0f, floor1.Root.Transform.InverseTransformPoint(bot.Position).Y, 2);
        // Over 300 seconds this asks for an average of a third of a unit per second, enough to
        // tell a working bot from one that is stuck or only jitters.
        Assert.True(walked > 100f, $"the bot walked {walked:0.0} on its floor in five minutes");
        Assert.Contains(typeof(DispanserState), states);
        Assert.Contains(typeof(DropProductState), states);
        Assert.True(delivered >= 10, $"the bot put {delivered} goods on display upstairs");
        // Customers upstairs were served from the bot's goods and paid; the coins stay hidden with their floor.
        Assert.NotEmpty(coins.coinList);
        // Coins build up in the list while the machine is not showing them, so the payments are
        // recorded even with the floor parked.
        Assert.False(coins.IsAppearing);

        // Riding up shows what the bot stocked, and the coins waiting there.
        int waiting = coins.coinList.Count;
        Assert.True(run.Ride(1), "the ride up did not end on floor 1");
        Assert.Equal(floor1.Layout.Origin, floor1.Root.Transform.Position);
        Assert.True(coins.IsAppearing);
        // More coins than before are allowed, as customers may go on paying during the ride, but
        // none of the waiting ones may be lost.
        Assert.True(coins.coinList.Count >= waiting);
        Assert.True(zones.Sum(z => z.ProductCount()) > 0, "nothing stood on display upstairs");
        // A limit of 4 units leaves room for the zone's own display places, yet catches a good
        // left behind at the parking spot hundreds of units away.
        foreach (ProductionZoneMechanic zone in zones)
        {
            // The goods stand on their zone, come back with the floor.
            foreach (SceneObject good in zone.products)
                Assert.True(Vector3.Distance(zone.Transform.Position, good.Transform.Position) < 4f, $"a good stands at {good.Transform.Position}");
        }
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
