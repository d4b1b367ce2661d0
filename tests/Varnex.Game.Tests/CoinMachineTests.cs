/*
 * Checks the life of the coins a CoinMachine drops: production runs, the pile on the floor,
 * collection by the player or a collision, and the bank that takes coins once the pile is full.
 * Tests build the machine through CustomerKit, step the scene once, start a run with MakeCoin and
 * advance simulated time. A landing raises the money event, which SceneWiring connects to the
 * ScoreManager, so payments can be read from the raised values and from the balance. The bank
 * tests also read what has reached the preference store.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class CoinMachineTests
{
    /// <summary>
    /// Steps of 5 ms keep rounding small beside the shortest gap tested, 0.03 s.
    /// </summary>
    private const float Fine = 0.005f;

    /// <summary>
    /// The first coin drops inside MakeCoin itself, the others 0.1 s apart: after 0.35 s those of
    /// 0, 0.1, 0.2 and 0.3 make four. A trash machine waits 2 s first, so it reaches four at 2.35.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1)]
    [InlineData(false, 0.35f, 4)]
    [InlineData(false, 1.5f, 7)]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 1.95f, 0)]
    [InlineData(true, 2.05f, 1)]
    [InlineData(true, 2.35f, 4)]
    [InlineData(true, 3.5f, 7)]
    public void An_order_worth_seven_drops_seven_coins_a_tenth_apart(bool isTrash, float after, int expected)
    {
        var k = new CustomerKit();
        CoinMachine machine = k.Machine("Coins", isTrash);
        k.S.Step();

        machine.MakeCoin(7);
        k.Seconds(after, Fine);

        Assert.Equal(expected, machine.coinList.Count);
        Assert.Equal(expected < 7, machine.IsProducing);
    }

    [Fact]
    public void Overlapping_runs_each_drop_their_full_count()
    {
        var k = new CustomerKit();
        CoinMachine machine = k.Machine("Coins");
        k.S.Step();

        // The first run drops its five coins by 0.4 s. The second starts at 0.2 and ends at about
        // 1.1, so at 0.7 it alone is still running.
        machine.MakeCoin(5);
        k.Seconds(0.2f, Fine);
        machine.MakeCoin(10);
        k.Seconds(0.5f, Fine);
        // The first run has ended; the second, held as the latest, goes on.
        Assert.True(machine.IsProducing);
        k.Seconds(1f, Fine);

        Assert.Equal(15, machine.coinList.Count);
        Assert.False(machine.IsProducing);
        // Two runs at once must not list the same pooled coin twice.
        Assert.Equal(15, machine.coinList.Distinct().Count());
        // A count of zero or less drops nothing, not even the immediate first coin.
        machine.MakeCoin(0);
        machine.MakeCoin(-3);
        k.Seconds(0.5f, Fine);
        Assert.Equal(15, machine.coinList.Count);
    }

    [Fact]
    public void A_dropped_coin_lies_on_the_floor_object_and_is_thrown_forward()
    {
        var k = new CustomerKit();
        CoinMachine machine = k.Machine("Coins");
        machine.coinSpawnPointTransform!.Rotation = MathX.Euler(0f, 90f, 0f);
        k.S.Step();

        machine.DropACoin();

        Coin coin = Assert.Single(machine.coinList);
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Same(machine.floor, coin.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), coin.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 1f, 0f), coin.Transform.Position);
        // The coin must belong to the pool's list for its template, since collected coins go back
        // there for reuse.
        Assert.Contains(coin.SceneObject, k.Pool.poolDictionary[k.CoinTemplate]);
        k.Seconds(0.1f);
        // Spawn point faces +x: the impulse of 3 to 9 throws the coin that way.
        Assert.InRange(coin.Transform.Position.X, 0.2f, 1f);
    }

    /// <summary>
    /// Gap is the time between two departures and flight the time from departure to landing. An
    /// ordinary coin pays 2, a trash coin 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.03f, 0.3f, 2)]
    [InlineData(true, 0.12f, 0.6f, 1)]
    public void The_player_receives_coins_newest_first_and_each_landing_pays(bool isTrash, float gap, float flight, int value)
    {
        var k = new CustomerKit();
        var sent = new SharedEvent();
        var raised = new List<int>();
        sent.AddListener(raised.Add);
        (ScoreManager score, _, _) = k.S.AddMoney();
        // The score listens to the same event as the list, so the values raised and the balance
        // can be checked against each other.
        SceneWiring.ConnectMoney(sent, score);
        CoinMachine machine = k.Machine("Coins", isTrash, sent);
        k.S.Step();
        machine.MakeCoin(20);
        k.Seconds(5f, Fine);
        // A copy, because coinList shrinks as coins leave and the test still needs the old order.
        List<Coin> lying = [.. machine.coinList];
        int balance = score.Money;

        double t0 = k.Time;
        machine.Interact(true);

        // The newest coin leaves within the Interact call, before any time passes. A coin in
        // flight is already off coinList and is a child of the player.
        Assert.Same(k.Player.Transform, lying[19].Transform.Parent);
        Assert.Equal(lying[..19], machine.coinList);
        // At one and a half gaps the second coin has left and the third, due at two gaps, has not.
        k.Until(t0 + (1.5 * gap), Fine);
        Assert.Same(k.Player.Transform, lying[18].Transform.Parent);
        Assert.Equal(18, machine.coinList.Count);
        for (int landed = 0; landed < 4; landed++)
        {
            // Halfway between two landings.
            k.Until(t0 + flight + ((landed - 0.5) * gap), Fine);
            Assert.Equal(landed, raised.Count);
        }

        k.Seconds(flight + (20 * gap), Fine);
        Assert.Equal(Enumerable.Repeat(value, 20), raised);
        Assert.Equal(balance + (20 * value), score.Money);
        Assert.Empty(machine.coinList);
        Assert.All(lying, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Same(k.Pool.Transform, c.Transform.Parent);
        });
    }

    [Fact]
    public void Standing_in_the_trigger_sends_coins_dropped_meanwhile_and_leaving_stops_it()
    {
        var k = new CustomerKit();
        var sent = new SharedEvent();
        int money = 0;
        sent.AddListener(v => money += v);
        SceneObject area = k.S.Scene.CreateObject("CoinArea", new Vector3(0f, 0.5f, 0f), active: false);
        area.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3f, 2f, 3f) });
        InteractiveTrigger trigger = area.AddComponent<InteractiveTrigger>();
        // Switched on only after the collider and the trigger are both in place.
        area.SetActive(true);
        CoinMachine machine = k.Machine("Coins", moneySent: sent, setup: m => m.trigger = trigger);
        k.S.Step();

        k.Player.Transform.Position = Vector3.Zero;
        k.Seconds(0.5f);
        // The player is already standing in the area, so these coins must be picked up without a
        // new entry: 3 coins at 2 make 6.
        machine.MakeCoin(3);
        k.Seconds(1.5f);
        Assert.Equal(6, money);

        k.Player.Transform.Position = CustomerKit.Away;
        k.Seconds(0.2f);
        machine.MakeCoin(2);
        k.Seconds(1.5f);
        Assert.Equal(6, money);
        Assert.Equal(2, machine.coinList.Count);

        k.Player.Transform.Position = Vector3.Zero;
        // Coming back starts the sending again, and the two waiting coins raise 6 to 10.
        k.Seconds(1f);
        Assert.Equal(10, money);
        Assert.Empty(machine.coinList);
    }

    [Fact]
    public void Coins_dropped_while_hidden_stay_hidden_until_the_machine_appears()
    {
        var k = new CustomerKit();
        CoinMachine machine = k.Machine("Coins");
        k.S.Step();
        machine.MakeCoin(2);
        k.Seconds(0.5f);

        machine.DisAppear();
        machine.MakeCoin(3);
        k.Seconds(0.5f);
        Assert.Equal(5, machine.coinList.Count);
        // Hiding turns off the coins' renderers; the coins stay in coinList and go on being
        // counted.
        Assert.All(machine.coinList, c => Assert.False(c.renderer!.Enabled));

        machine.Appear();
        // The single coin drops at once, so the count is 2 + 3 + 1 = 6 with no time passed.
        machine.MakeCoin(1);
        Assert.All(machine.coinList, c => Assert.True(c.renderer!.Enabled));
        Assert.Equal(6, machine.coinList.Count);
    }

    /// <summary>
    /// The step moves from 5 to 6 only for the first machine, with the tutorial active and standing
    /// at 5. Each other row breaks one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(true, true, 5, 6)]
    [InlineData(false, true, 5, 5)]
    [InlineData(true, false, 5, 5)]
    [InlineData(true, true, 4, 4)]
    public void The_first_machine_advances_the_tutorial_once_at_its_coin_step(bool first, bool active, int index, int expected)
    {
        var k = new CustomerKit();
        TutorialManager tutorial = k.TutorialAt(index, active);
        CoinMachine machine = k.Machine("Coins", setup: m => m.firstMachine = first);
        k.S.Step();
        machine.MakeCoin(3);
        k.Seconds(0.5f);

        // A collision sends the coins here, not the trigger. All three leave, yet the tutorial may
        // advance by one step only.
        machine.SendPaper(k.Collision);
        k.Seconds(1f);

        Assert.Empty(machine.coinList);
        Assert.Equal(expected, tutorial.Index);
    }

    [Fact]
    public void Every_coin_of_a_full_pile_lies_on_the_shops_coin_pad()
    {
        EngineServices services = EngineServices.ForTests(out _);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        CoinMachine machine = ShopScene.Of(scene)!.Floors[0].CoinMachine;
        BoxCollider pad = machine.trigger!.GetComponent<BoxCollider>()!;
        // Orders of ten fill the pile exactly, which needs PileCap to be a multiple of ten. Each
        // order gets 120 frames, 2 s, while its drops take 0.9 s, so the coins have time to settle
        // before the next order.
        for (int order = 0; order < AwayBalance.PileCap / 10; order++)
        {
            machine.MakeCoin(10);
            for (int k = 0; k < 120; k++) scene.Tick(1f / 60f);
        }

        Assert.Equal(AwayBalance.PileCap, machine.coinList.Count);
        // Only x and z are compared, as coins may lie on top of each other at any height.
        Bounds area = pad.WorldBounds;
        Assert.All(machine.coinList, coin =>
        {
            Vector3 p = coin.Transform.Position;
            Assert.True(p.X >= area.Min.X && p.X <= area.Max.X && p.Z >= area.Min.Z && p.Z <= area.Max.Z, $"a coin lies at {p}, off the pad {area.Min}..{area.Max}");
        });
    }

    // ---- the bounded pile and its bank ----

    private const string BankKey = "CoinBank 9";

    /// <summary>
    /// Builds a machine with a bank key and a label, and connects its event to both the score and
    /// the returned list. The scene has been stepped once, so callers can start production straight
    /// away.
    /// </summary>
    private static (CustomerKit Kit, CoinMachine Machine, ScoreManager Score, List<int> Raised) Banking(bool isTrash)
    {
        var k = new CustomerKit();
        var sent = new SharedEvent();
        var raised = new List<int>();
        sent.AddListener(raised.Add);
        (ScoreManager score, _, _) = k.S.AddMoney();
        SceneWiring.ConnectMoney(sent, score);
        TextLabel label = k.S.Add<TextLabel>("Bank Label");
        CoinMachine machine = k.Machine("Coins", isTrash, sent, m =>
        {
            m.bankKey = BankKey;
            m.bankLabel = label;
        });
        k.S.Step();
        return (k, machine, score, raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_the_pile_each_coin_is_banked_and_the_pad_pays_the_bank_at_once_then_the_pile(bool isTrash)
    {
        (CustomerKit k, CoinMachine machine, ScoreManager score, List<int> raised) = Banking(isTrash);
        int worth = isTrash ? 1 : 2;
        var store = (MemoryPreferenceStore)k.S.Prefs;
        machine.MakeCoin(AwayBalance.PileCap);
        // Sixty coins 0.1 s apart take 5.9 s, and a trash machine adds its 2 s wait.
        k.Seconds(isTrash ? 9f : 7f, Fine);
        Assert.Equal(AwayBalance.PileCap, machine.coinList.Count);
        Assert.Equal(0, machine.banked);
        Assert.False(machine.bankLabel!.SceneObject.ActiveSelf);

        // The 61st coin and those after it lie nowhere: they are banked, and the bank is stored at once.
        int objects = k.S.Scene.AllObjects().Count();
        machine.MakeCoin(7);
        k.Seconds(isTrash ? 3f : 1f, Fine);
        Assert.Equal(AwayBalance.PileCap, machine.coinList.Count);
        Assert.Equal(7 * worth, machine.banked);
        Assert.Equal(7 * worth, store.Committed[BankKey]);
        // Banked coins must not create scene objects, so the count taken before the extra order
        // still holds.
        Assert.Equal(objects, k.S.Scene.AllObjects().Count());
        Assert.True(machine.bankLabel.SceneObject.ActiveSelf);
        Assert.Equal("+" + (7 * worth).ToString(System.Globalization.CultureInfo.InvariantCulture) + "$", machine.bankLabel.Text);
        // Waiting is the worth of pile and bank together: 60 + 7 coins, or 134 for an ordinary
        // machine.
        Assert.Equal((67 * worth), machine.Waiting);

        // Stepping on the pad: the bank in one durable event with the balance, before any coin has flown.
        var commits = new List<(bool Durable, int Bank, int Money)>();
        // Reads both keys at the moment of each commit. If bank and balance were stored
        // separately, the list would hold two entries or a pair that does not match.
        store.OnCommitted = durable => commits.Add((durable, store.Committed[BankKey], store.Committed[ScoreManager.MoneyKey]));
        int balance = score.Money;
        machine.Interact(true);
        Assert.Equal(balance + (7 * worth), score.Money);
        Assert.Equal([(true, 0, balance + (7 * worth))], commits);
        // The whole bank is raised as one value, 14 for an ordinary machine, not coin by coin.
        Assert.Equal([7 * worth], raised);
        Assert.False(machine.bankLabel.SceneObject.ActiveSelf);

        // Then a short shower for show, and the pile coin by coin as before.
        k.Seconds(10f, Fine);
        Assert.Empty(machine.coinList);
        Assert.Equal(balance + (67 * worth), score.Money);
        // One event for the bank and one for each coin of the pile; the coins of the shower must
        // raise none.
        Assert.Equal(1 + AwayBalance.PileCap, raised.Count);
        Assert.All(k.Pool.poolDictionary[k.CoinTemplate], c => Assert.False(c.ActiveSelf));
        Assert.Equal(0, machine.Waiting);
    }

    [Fact]
    public void A_checkpoint_counts_the_pile_into_the_stored_bank_and_collecting_takes_it_out_again()
    {
        (CustomerKit k, CoinMachine machine, ScoreManager score, _) = Banking(isTrash: false);
        var store = (MemoryPreferenceStore)k.S.Prefs;
        // Of 62 coins 60 lie on the floor and 2 are banked, so the store holds 4 at first.
        machine.MakeCoin(AwayBalance.PileCap + 2);
        k.Seconds(7f, Fine);
        Assert.Equal(4, store.Committed[BankKey]);

        // A checkpoint: the pile is counted in the stored bank (a restart gives it back), and still lies here.
        k.S.Services.RunCheckpoint();
        // The store now holds 62 * 2 = 124, while the machine's own banked value stays at 4: pile
        // coins are counted in the store without leaving the pile.
        Assert.Equal((AwayBalance.PileCap + 2) * 2, store.Committed[BankKey]);
        Assert.Equal(AwayBalance.PileCap, machine.coinList.Count);
        Assert.Equal(4, machine.banked);
        // Coins dropped after it are not counted until the next one.
        machine.StartProduction();
        machine.StartProduction();
        k.Seconds(0.5f, Fine);
        // The pile is full, so both coins go to the bank, raising it from 4 to 8 and the stored
        // sum from 124 to 128.
        Assert.Equal(8, machine.banked);
        Assert.Equal(((AwayBalance.PileCap + 2) * 2) + 4, store.Committed[BankKey]);

        // Each coin that lands comes off the stored bank with the balance, so the store never holds a coin twice.
        machine.Interact(true);
        // Half a gap past the eleventh landing, so no landing coincides with the check. The bank's
        // 8 and eleven coins at 2 make 30 paid, leaving 98 stored.
        k.Seconds(0.3f + (10.5f * machine.sendingGap), Fine);
        int paid = score.Money - ScoreManager.StartMoney;
        Assert.Equal(score.Money, store.Committed[ScoreManager.MoneyKey]);
        // Waiting still includes coins in flight, because a coin is taken off only when it lands
        // and pays.
        Assert.Equal(machine.Waiting, store.Committed[BankKey]);
        Assert.Equal((((AwayBalance.PileCap + 2) * 2) + 4) - paid, store.Committed[BankKey]);
        machine.DisableInteraction();
        k.Seconds(1f, Fine);
        // The coins in flight when the player left landed and paid too; the rest still lies, counted.
        Assert.Equal(machine.Waiting, store.Committed[BankKey]);
        Assert.Equal((((AwayBalance.PileCap + 2) * 2) + 4) - (score.Money - ScoreManager.StartMoney), machine.Waiting);
        Assert.NotEmpty(machine.coinList);
    }
}
