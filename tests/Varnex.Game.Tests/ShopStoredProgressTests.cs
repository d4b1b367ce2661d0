/*
 * Runs the built shop scene on an in-memory preference store and checks what a launch makes of the
 * values in it. A test fills a store, wraps it in a Run, ticks the scene frame by frame, then
 * compares the live shop with the store's committed values. The store outlives the Run, so a
 * restart is a second Run on the same store, or on one filled from a copied commit. The payment
 * test instead watches every commit while a scripted player plays.
 */
using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The shipped shop against what its preference store holds: money kept, values out of range, a crash at any commit.</summary>
public class ShopStoredProgressTests
{
    private const float Frame = 1f / 60f;
    private const string CokeOpen = ProductionZoneMechanic.KeyPrefix + "Coke";
    private const string CokeRemaining = ProductionZoneMechanic.RemainingPriceKeyPrefix + "Coke";

    /// <summary>
    /// One launch of the shop on a given store. A store passed to a second Run carries over what
    /// the first one left in it, which is how the tests model a restart.
    /// </summary>
    private sealed class Run
    {
        public Run(MemoryPreferenceStore store)
        {
            Services = EngineServices.ForTests(out LogCapture log);
            // The store has to be in place before the scene is created and built with these
            // services, because the tests expect the shop to start from its values.
            Services.Preferences = store;
            Store = store;
            Log = log;
            // The shop as it plays once the tutorial is behind; the tutorial's own tests start it.
            if (!store.HasKey(ScoreManager.TutorialKey)) store.SetInt(ScoreManager.TutorialKey, 1);
            Scene = new Scene(ShopScene.Name, Services, 7);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene) ?? throw new InvalidOperationException("The shop scene keeps no handles.");
        }

        public EngineServices Services { get; }

        public MemoryPreferenceStore Store { get; }

        public LogCapture Log { get; }

        public Scene Scene { get; }

        public Shop Shop { get; }

        /// <summary>
        /// The live amount in the running shop, which the tests compare separately with what the
        /// store has committed.
        /// </summary>
        public int Money => Shop.Managers.ScoreManager.Money;

        public void Step(float seconds)
        {
            for (float t = 0; t < seconds; t += Frame) Scene.Tick(Frame);
        }

        /// <summary>
        /// Tests the condition before the first tick, so one that already holds costs no frame. The
        /// limit is in scene time, not wall time, and false means it passed with the condition
        /// still unmet.
        /// </summary>
        public bool StepUntil(Func<bool> condition, float maxSeconds)
        {
            float end = Scene.Time.Time + maxSeconds;
            while (!condition())
            {
                if (Scene.Time.Time > end) return false;
                Scene.Tick(Frame);
            }
            return true;
        }
    }

    private static MemoryPreferenceStore StoreWith(IEnumerable<KeyValuePair<string, int>> values)
    {
        var store = new MemoryPreferenceStore();
        foreach ((string key, int value) in values) store.SetInt(key, value);
        return store;
    }

    /// <summary>
    /// A stored 0 is a real amount: the row (0, 0) must start with no money and not count as a
    /// first launch. Only a missing key gives the start money.
    /// </summary>
    [Theory]
    // -1: the start money.
    [InlineData(null, -1)]
    [InlineData(0, 0)]
    [InlineData(16, 16)]
    [InlineData(108, 108)]
    public void A_launch_restores_the_stored_money_and_a_fresh_store_gets_the_start_money(int? stored, int expected)
    {
        // The marker is replaced before anything runs, so both launches are held to the same real
        // amount.
        if (expected < 0) expected = ScoreManager.StartMoney;
        var store = new MemoryPreferenceStore();
        if (stored is int m) store.SetInt(ScoreManager.MoneyKey, m);
        var run = new Run(store);

        run.Step(1f);

        Assert.Equal(expected, run.Money);
        Assert.Equal(expected, store.Committed[ScoreManager.MoneyKey]);
        Assert.Equal(stored is null, run.Shop.Managers.ScoreManager.FirstLaunch);
        // A second launch on the same store keeps it too.
        run.Scene.Unload();
        var again = new Run(store);
        again.Step(1f);
        Assert.Equal(expected, again.Money);
    }

    /// <summary>
    /// A closed zone with -10 or 999,999 left to pay is offered at its full price, while 30 is
    /// kept. An open flag of 7 counts as 1 and opens the zone; -3 counts as 0, so the zone stays
    /// closed and still asks 30.
    /// </summary>
    [Theory]
    // An offer of -1 stands for the zone's full price.
    [InlineData(0, -10, false, -1)]
    [InlineData(0, 999_999, false, -1)]
    [InlineData(0, 30, false, 30)]
    [InlineData(7, 0, true, 0)]
    [InlineData(-3, 30, false, 30)]
    public void Stored_zone_values_out_of_range_are_brought_to_the_nearest_valid_one(int open, int remaining, bool opened, int offeredAt)
    {
        var store = StoreWith([new(ScoreManager.MoneyKey, 50), new(CokeOpen, open), new(CokeRemaining, remaining)]);
        var run = new Run(store);

        run.Step(1f);

        ProductionZoneMechanic coke = run.Shop.Zones[StackType.Coke];
        Assert.Equal(opened, coke.isOpen);
        if (!opened) Assert.Equal(offeredAt < 0 ? ShopBalance.CokeZonePrice : offeredAt, coke.buyingZone!.ReaminingPrice);
        // Works out from the inputs whether a warning is due. The row (0, 30) is in range, so the
        // equality below also fails if the shop warns about good values.
        bool outOfRange = open is < 0 or > 1 || remaining < 0 || remaining > ShopBalance.CokeZonePrice;
        Assert.Equal(outOfRange, run.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("outside")));
        // The corrected values must reach the store too, or the next launch would meet the same
        // bad ones.
        Assert.InRange(store.Committed[CokeRemaining], 0, ShopBalance.CokeZonePrice);
        Assert.InRange(store.Committed[CokeOpen], 0, 1);
    }

    /// <summary>
    /// Step -1 becomes 0 and step 9 becomes 1. The stored price of -50 is bad in both rows, but
    /// only matters at step 0, where the second loader is still for sale and must ask its full
    /// price.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 1)]
    public void A_stored_loader_line_step_out_of_range_is_brought_into_the_line(int stored, int expected)
    {
        var store = StoreWith([new("Loaders0", stored), new("Loaders0Price1", -50)]);
        var run = new Run(store);
        run.Step(0.5f);

        Assert.Equal(expected, run.Shop.LoaderLine!.loaderIndex);
        if (expected == 0) Assert.Equal(ShopBalance.SecondLoaderPrice, run.Shop.SecondLoader!.buyingZone!.ReaminingPrice);
    }

    /// <summary>
    /// A kill leaves the store as of some commit. Over every commit of a first loop, the money plus what the
    /// store says was paid on each purchase never drops (coins only add to it), and a restart from a commit in
    /// the middle of the Coke payment offers the zone with exactly what was paid.
    /// </summary>
    [Fact]
    public void A_crash_at_any_commit_keeps_every_payment_complete_or_still_offered_with_what_was_paid()
    {
        var store = new MemoryPreferenceStore();
        var run = new Run(store);
        run.Scene.Input.Source = ShopAutoplay.Create(run.Shop, new ShopProgress());
        // Starting at the lowest int means the first commit seen can never count as a drop.
        int commits = 0, worth = int.MinValue, durableOpen = 0;
        Dictionary<string, int>? midPayment = null;
        var drops = new List<string>();
        // Hooked up after the Run is built, so commits made while building the scene are not
        // counted.
        store.OnCommitted = durable =>
        {
            commits++;
            IReadOnlyDictionary<string, int> c = store.Committed;
            int now = Worth(c);
            // Recorded, not thrown: the frame loop would catch and log a throw from inside the game.
            if (now < worth) drops.Add($"commit {commits}: money plus payments fell from {worth} to {now}");
            worth = now;
            int remaining = c.GetValueOrDefault(CokeRemaining);
            // Picks the first commit where Coke is closed and partly paid. A missing remaining
            // price reads as 0 and does not qualify. The values are copied so that later commits
            // cannot alter the snapshot.
            if (midPayment is null && c.GetValueOrDefault(CokeOpen) == 0 && remaining > 0 && remaining < ShopBalance.CokeZonePrice)
                midPayment = new Dictionary<string, int>(c);
            if (durable && c.GetValueOrDefault(CokeOpen) == 1) durableOpen++;
        };

        Assert.True(run.StepUntil(() => run.Shop.Zones[StackType.Coke].isOpen, 260f));
        Assert.Empty(drops);
        // Exactly one durable commit may show Coke open by the time the run stops, so the purchase
        // itself has to be committed durably.
        Assert.Equal(1, durableOpen);
        Assert.NotNull(midPayment);
        run.Scene.Unload();

        // The restart gets a new store holding only the snapshot, so nothing committed after that
        // moment can help it.
        var restarted = new Run(StoreWith(midPayment));
        restarted.Step(1f);
        ProductionZoneMechanic coke = restarted.Shop.Zones[StackType.Coke];
        Assert.False(coke.isOpen);
        Assert.Equal(midPayment[CokeRemaining], coke.buyingZone!.ReaminingPrice);
        Assert.Equal(midPayment[ScoreManager.MoneyKey], restarted.Money);
    }

    /// <summary>
    /// Money plus everything paid so far. Paying 10 takes 10 from the money and 10 from the
    /// remaining price, so the sum stays level. Only the Coke and Energy zones and the second
    /// loader are counted; another purchase made during the run would show as a drop until it is
    /// added here.
    /// </summary>
    private static int Worth(IReadOnlyDictionary<string, int> c)
    {
        int worth = c.GetValueOrDefault(ScoreManager.MoneyKey);
        foreach ((string type, int price) in (ReadOnlySpan<(string, int)>)[("Coke", ShopBalance.CokeZonePrice), ("Energy", ShopBalance.EnergyZonePrice)])
        {
            // An open zone counts at its full price, a closed one at price minus remainder. A
            // remainder of 0 without the open flag counts as nothing paid, so a commit that splits
            // those two writes shows up as a drop.
            if (c.GetValueOrDefault(ProductionZoneMechanic.KeyPrefix + type) == 1) worth += price;
            else if (c.GetValueOrDefault(ProductionZoneMechanic.RemainingPriceKeyPrefix + type) is > 0 and int r) worth += price - r;
        }
        if (c.GetValueOrDefault("Loaders0") >= 1) worth += ShopBalance.SecondLoaderPrice;
        else if (c.GetValueOrDefault("Loaders0Price1") is > 0 and int r) worth += ShopBalance.SecondLoaderPrice - r;
        return worth;
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("checkpoint")]
    [InlineData("kill")]
    public void The_bank_and_the_coins_lying_at_quit_or_at_a_checkpoint_come_back_banked_and_one_visit_pays_them(string end)
    {
        // Starting from no money makes the final amount equal to the payout alone.
        var store = StoreWith([new(ScoreManager.MoneyKey, 0)]);
        var run = new Run(store);
        run.Step(0.5f);
        CoinMachine coins = run.Shop.CoinMachine!;
        // More coins than the pile may hold: the pile must stop at its cap and at least 20 must go
        // to the bank.
        coins.MakeCoin(70);
        run.Step(8f);
        Assert.Equal(AwayBalance.PileCap, coins.coinList.Count);
        Assert.True(coins.banked >= 20, $"{coins.banked} banked");
        // A kill loses the coins lying since the last checkpoint, never the bank.
        int banked = end == "kill" ? coins.banked : coins.Waiting;
        if (end == "quit") run.Scene.Quit();
        if (end == "checkpoint") run.Services.RunCheckpoint();
        // A kill: nothing more runs, and the store is as its last commit left it.
        run.Scene.Unload();

        var again = new Run(store);
        again.Step(0.5f);
        CoinMachine restarted = again.Shop.CoinMachine!;
        Assert.Empty(restarted.coinList);
        Assert.Equal(banked, restarted.banked);
        Assert.Equal("+" + banked.ToString(CultureInfo.InvariantCulture) + "$", restarted.bankLabel!.Text);
        Assert.True(restarted.bankLabel.SceneObject.ActiveInHierarchy);

        // Puts the player straight onto the machine's trigger; a tenth of a second there must pay
        // out the whole bank.
        again.Shop.Player.Root.Transform.Position = restarted.trigger!.Transform.Position;
        again.Step(0.1f);
        Assert.Equal(banked, again.Money);
        // The emptied bank must be committed as well, or another launch would pay the same coins
        // again.
        Assert.Equal(0, store.Committed[CoinMachine.BankKey(0)]);
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
