/*
 * Checks how a standing player pays off a price in timed steps, both in the single zone and in the
 * party zone, whose price and paid amount live in shared values. A test builds a Fixture with a
 * starting balance, calls Enter, lets simulated time pass with Wait, and calls Leave where the
 * case needs it. The zone reports back through Owner, which records the time of each payment and
 * purchase. Those records, the money left, the label and the fill are then compared with the
 * expected schedule.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class BuyingZoneTests
{
    // 0.005 s divides every documented interval, so waits end exactly where they are due.
    private const float Tick = 0.005f;

    /// <summary>
    /// Plays the thing being bought. Times are read from the scene clock, so they can be compared
    /// with frame times. OnBuy runs inside Buy, which lets a test inject the next level while the
    /// purchase is still being handled.
    /// </summary>
    private sealed class Owner(Scene scene) : IBuyable
    {
        public readonly List<(double Time, int Remaining)> Pays = [];
        public readonly List<double> Buys = [];
        public Action? OnBuy;

        public void Buy()
        {
            Buys.Add(scene.Time.TimeExact);
            OnBuy?.Invoke();
        }

        public void OnPay(int remainingAmount) => Pays.Add((scene.Time.TimeExact, remainingAmount));
    }

    /// <summary>
    /// One of Zone and Party is set, depending on the constructor's party flag, and the helpers use
    /// whichever exists. That lets one theory drive both kinds of zone with the same steps.
    /// </summary>
    private sealed class Fixture
    {
        public readonly EconomyScene S = new();
        public readonly ScoreManager Score;
        public readonly Owner Owner;
        public readonly BuyingZone? Zone;
        public readonly PartyBuyZone? Party;
        public readonly PartyBuyZone? Sibling;
        public readonly SharedInt Price = new();
        public readonly SharedInt Paid = new();

        public Fixture(bool party, int balance, int price, int paid = 0)
        {
            // Both preferences are written before the score manager is added, so that Score starts
            // with the given balance.
            S.Prefs.SetInt("Tutorial", 1);
            S.Prefs.SetInt("Money", balance);
            Score = S.AddMoney().Score;
            Owner = new Owner(S.Scene);
            if (party)
            {
                Party = AddParty("Zone");
                Sibling = AddParty("Sibling");
                // Both party zones get the same owner and numbers, because they work on the same
                // Price and Paid objects.
                Sibling.Inject(Owner, price, paid);
                Party.Inject(Owner, price, paid);
            }
            else
            {
                Zone = S.Add<BuyingZone>("Zone", z =>
                {
                    z.remainingText = z.SceneObject.AddComponent<TextLabel>();
                    z.fillImage = z.SceneObject.AddComponent<Image>();
                });
                Zone.Inject(Owner, price, paid);
            }
            // One frame runs before the test acts, so the components have started when Enter is
            // called.
            S.Step(1, Tick);
            Origin = S.Scene.Time.TimeExact;
        }

        public double Origin { get; private set; }

        public TextLabel Label => (Zone?.remainingText ?? Party!.remainingText)!;

        public Image Fill => (Zone?.fillImage ?? Party!.fillImage)!;

        public void Enter()
        {
            // Entry resets the origin, so due times count from the moment of entering and not from
            // construction.
            Origin = S.Scene.Time.TimeExact;
            if (Zone is not null) Zone.PlayerEntered();
            else Party!.PlayerEntered();
        }

        public void Leave()
        {
            if (Zone is not null) Zone.PlayerLeft();
            else Party!.PlayerLeft();
        }

        /// <summary>
        /// Rounding matters because the float quotient can fall just below a whole number, and a
        /// plain cast would then drop a frame. For example, 0.7 s must give 140 steps.
        /// </summary>
        public void Wait(float seconds) => S.Step((int)MathF.Round(seconds / Tick), Tick);

        /// <summary>
        /// Each party zone receives the fixture's Price and Paid, so a payment made in one is seen
        /// by the other, while label and image stay its own.
        /// </summary>
        private PartyBuyZone AddParty(string name) => S.Add<PartyBuyZone>(name, z =>
        {
            z.price = Price;
            z.paid = Paid;
            z.remainingText = z.SceneObject.AddComponent<TextLabel>();
            z.fillImage = z.SceneObject.AddComponent<Image>();
        });
    }

    /// <summary>
    /// Step and interval are linked: price / step * interval comes to 2 s in each row. For 130 that
    /// is 130 / 3 = 43.33 steps, and 2 / 43.33 = 0.0461538 s.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 2, 0.04)]
    [InlineData(false, 1000, 25, 0.05)]
    [InlineData(false, 10, 1, 0.2)]
    [InlineData(false, 130, 3, 0.0461538)]
    [InlineData(true, 100, 2, 0.04)]
    [InlineData(true, 1000, 25, 0.05)]
    [InlineData(true, 10, 1, 0.2)]
    [InlineData(true, 130, 3, 0.0461538)]
    public void A_price_is_paid_in_even_steps_after_the_entry_delay(bool party, int price, int step, double interval)
    {
        var f = new Fixture(party, balance: 5000, price);

        f.Enter();
        f.Wait(3f);

        // Every step takes `step` except a shorter last one; OnPay follows each, Buy once after the 0.
        int steps = (price + step - 1) / step;
        // The count is a ceiling division: 130 in steps of 3 gives (130 + 2) / 3 = 44 payments.
        Assert.Equal(steps, f.Owner.Pays.Count);
        int expectedRemaining = price;
        // A payment that falls due between two frames happens on the next one, so it may be up to
        // one tick late. The small extra absorbs floating-point error.
        double quantum = Tick + 1e-6;
        // The party zone waits one more interval after the entry delay before its first payment;
        // the single zone pays as soon as the delay ends.
        double first = 0.75 + (party ? interval : 0.0);
        for (int i = 0; i < steps; i++)
        {
            // The clamp covers the short last step: for 130, 43 payments take 129 and the last one
            // takes the remaining 1.
            expectedRemaining = Math.Max(0, expectedRemaining - step);
            (double time, int remaining) = f.Owner.Pays[i];
            Assert.Equal(expectedRemaining, remaining);
            // Later payments are timed from the recorded time of the one before, so frame rounding
            // does not add up over the run.
            double due = i == 0 ? f.Origin + first : f.Owner.Pays[i - 1].Time + interval;
            Assert.InRange(time, due - 1e-6, due + quantum);
        }
        // Comparing with a one-element list proves two things: there was a single purchase, and it
        // came in the same frame as the last payment.
        Assert.Equal([f.Owner.Pays[^1].Time], f.Owner.Buys);
        Assert.Equal(5000 - price, f.Score.Money);
        Assert.Contains(f.S.Log.Messages, m => m.StartsWith("Buying Time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_price_of_100_completes_after_the_delay_plus_50_steps_of_two()
    {
        var f = new Fixture(false, balance: 500, price: 100);

        f.Enter();
        // 0.745 s is 149 ticks, one short of the 0.75 s delay, so the next tick must bring the
        // first payment.
        f.Wait(0.745f);
        Assert.Empty(f.Owner.Pays);
        f.Wait(0.005f);
        Assert.Equal(98, f.Owner.Pays[0].Remaining);
        f.Wait(49 * 0.04f);

        Assert.Equal(Enumerable.Range(0, 50).Select(i => 98 - (2 * i)), f.Owner.Pays.Select(p => p.Remaining));
        Assert.Single(f.Owner.Buys);
        // The logged time runs from the first payment to the last: 49 gaps of 40 ms make 1960,
        // without the entry delay.
        Assert.True(f.S.Log.Contains("Buying Time: 1960"));
        Assert.Equal(1f, f.Zone!.fillAmount);
        Assert.Equal("0", f.Label.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_balance_pays_what_it_has_and_the_zone_keeps_stepping(bool party)
    {
        // The step for 1000 is 25, but only 5 is there, so the first payment takes 5 and leaves
        // 995. Later steps take nothing yet still call OnPay with 995.
        var f = new Fixture(party, balance: 5, price: 1000);

        f.Enter();
        f.Wait(1.5f);

        Assert.Equal(0, f.Score.Money);
        Assert.True(f.Owner.Pays.Count > 5);
        Assert.All(f.Owner.Pays, p => Assert.Equal(995, p.Remaining));
        Assert.Empty(f.Owner.Buys);
        Assert.Equal("995", f.Label.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_early_pays_nothing_and_leaving_midway_keeps_what_was_paid(bool party)
    {
        var f = new Fixture(party, balance: 1000, price: 100);

        f.Enter();
        // Leaving at 0.7 s is still inside the 0.75 s delay, so the pending payment must be
        // cancelled.
        f.Wait(0.7f);
        f.Leave();
        f.Wait(1f);
        Assert.Empty(f.Owner.Pays);
        Assert.Equal(1000, f.Score.Money);

        f.Enter();
        f.Wait(0.75f + (10 * 0.04f));
        f.Leave();
        int remaining = f.Owner.Pays[^1].Remaining;
        // The single zone makes 11 payments by now and leaves 78; the party zone starts an
        // interval later, makes 10 and leaves 80.
        Assert.InRange(remaining, 70, 80);
        f.Wait(1f);
        Assert.Equal(remaining, f.Owner.Pays[^1].Remaining);

        int before = f.Owner.Pays.Count;
        f.Enter();
        // The full delay applies again on re-entry, so nothing is paid in the first 0.7 s even
        // though part of the price is already covered.
        f.Wait(0.7f);
        Assert.Equal(before, f.Owner.Pays.Count);
        f.Wait(2f);
        Assert.Equal(0, f.Owner.Pays[^1].Remaining);
        Assert.Single(f.Owner.Buys);
        Assert.Equal(900, f.Score.Money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_purchase_the_next_level_needs_a_new_entry(bool party)
    {
        var f = new Fixture(party, balance: 1000, price: 10);
        // The next level, priced 40, is injected from within Buy, while the player is still
        // standing in the zone.
        f.Owner.OnBuy = () =>
        {
            if (party) f.Party!.Inject(f.Owner, 40, 0);
            else f.Zone!.Inject(f.Owner, 40, 0);
        };

        f.Enter();
        f.Wait(3f);
        Assert.Single(f.Owner.Buys);
        int pays = f.Owner.Pays.Count;
        // Without leaving, the player must not start paying for the new level, though the label
        // already shows its price.
        f.Wait(2f);
        Assert.Equal(pays, f.Owner.Pays.Count);
        Assert.Equal("40", f.Label.Text);

        f.Leave();
        f.Enter();
        f.Wait(3f);
        Assert.Equal(2, f.Owner.Buys.Count);
        // Both levels are paid by now: 1000 - 10 - 40 = 950.
        Assert.Equal(950, f.Score.Money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_level_the_zone_reads_max_level_and_ignores_entries(bool party)
    {
        var f = new Fixture(party, balance: 1000, price: 100, paid: 40);
        Assert.Equal(0.4f, f.Fill.FillAmount, 4);
        Assert.Equal("60", f.Label.Text);

        if (party)
        {
            // The zone is switched off first to show that MaxLevel switches it on again.
            f.Party!.SceneObject.SetActive(false);
            f.Party.MaxLevel();
            Assert.True(f.Party.SceneObject.ActiveSelf);
        }
        else
        {
            f.Zone!.MaxLevel();
            // MaxLevel clears the image's fill but leaves the zone's own fillAmount at 40 / 100,
            // so the two values differ from here on.
            Assert.Equal(0.4f, f.Zone.fillAmount, 4);
        }
        f.Enter();
        f.Wait(2f);

        Assert.Equal("Max Level", f.Label.Text);
        Assert.Equal(0f, f.Fill.FillAmount);
        Assert.Empty(f.Owner.Pays);
        Assert.Equal(1000, f.Score.Money);
    }

    [Fact]
    public void Inject_opens_the_zone_and_shows_what_is_left()
    {
        var f = new Fixture(false, balance: 0, price: 250, paid: 50);
        // The zone is hidden first, so the checks below prove that Inject itself shows it.
        f.Zone!.SceneObject.SetActive(false);

        f.Zone.Inject(f.Owner, 300, 75);

        Assert.True(f.Zone.SceneObject.ActiveSelf);
        Assert.True(f.Zone.canInteract);
        Assert.Equal(225, f.Zone.ReaminingPrice);
        Assert.Equal("225", f.Label.Text);
        Assert.Equal(0.25f, f.Fill.FillAmount, 4);
        // The schedule comes from the full price of 300, not from the 225 still open: 40
        // iterations of 7.5 each.
        Assert.Equal(40f, f.Zone.Iteration, 3);
        Assert.Equal(7.5f, f.Zone.PaidPerIteration, 3);
    }

    [Fact]
    public void Zones_of_one_purchase_share_it_and_the_paying_zone_keeps_its_own_display()
    {
        var f = new Fixture(true, balance: 1000, price: 100);
        f.Owner.OnBuy = null;

        f.Enter();
        // With the party zone's extra interval, payments fall at 0.79, 0.83, 0.87, 0.91 and 0.95
        // s: five steps of 2, leaving 90.
        f.Wait(0.75f + (5 * 0.04f));
        // The owner refreshes every zone of the purchase after each step.
        f.Party!.fillAmount = -1f;
        // The -1 is a marker: SetToUI must not overwrite fillAmount in the zone that is currently
        // paying, while the sibling picks up the shared progress.
        f.Party.SetToUI();
        f.Sibling!.SetToUI();

        Assert.Equal(90, f.Sibling.RemainingPrice);
        Assert.Equal("90", f.Sibling.remainingText!.Text);
        Assert.Equal(0.1f, f.Sibling.fillImage!.FillAmount, 4);
        Assert.Equal(-1f, f.Party.fillAmount);

        f.Leave();
        f.Party.SetToUI();
        // Once the player has left, the same call does refresh the value, to 10 / 100.
        Assert.Equal(0.1f, f.Party.fillAmount, 4);

        // The sibling continues from the shared 10 already paid, so the purchase completes once,
        // with Paid at 100.
        f.Sibling.PlayerEntered();
        f.Wait(3f);
        Assert.Single(f.Owner.Buys);
        Assert.Equal(100, f.Paid.Value);
        Assert.False(f.Sibling.OnRoutine);
    }

    [Fact]
    public void A_free_or_overpaid_price_completes_without_taking_money()
    {
        var f = new Fixture(false, balance: 100, price: 0);

        f.Enter();
        f.Wait(1f);
        // Here 12 is already paid against a price of 10. The zone must treat that as complete, and
        // a new entry is needed to trigger it.
        f.Zone!.Inject(f.Owner, 10, 12);
        f.Leave();
        f.Enter();
        f.Wait(1f);

        Assert.Equal(2, f.Owner.Buys.Count);
        Assert.Equal(100, f.Score.Money);
        // The overpaid amount stays as injected; it is not cut down to the price.
        Assert.Equal(12, f.Zone.paid);
    }
}
