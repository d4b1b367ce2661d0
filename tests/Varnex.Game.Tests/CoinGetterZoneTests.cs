/*
 * Checks how a CoinGetterZone empties the player's pile, using a simulated clock instead of real
 * waiting. The fixture hangs a pile on the player and wires the zone to a target and to an event
 * whose values land in Raised. A test loads coins, calls Interact, moves time on, then reads the
 * pile count, Raised and the log. The scene is stepped once after the fixture is built and before
 * the zone is used.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class CoinGetterZoneTests
{
    private const float Fine = 0.005f;

    private sealed class Fixture
    {
        public readonly CustomerKit Kit = new();
        public readonly PlayerStack Pile;
        public readonly CoinGetterZone Zone;
        public readonly List<int> Raised = [];

        public Fixture(bool isFirst = false)
        {
            Pile = Kit.S.Scene.CreateObject("Pile", Kit.Player.Transform).AddComponent<PlayerStack>();
            SceneObject target = Kit.S.Scene.CreateObject("Target", new Vector3(3f, 0f, 0f));
            var got = new SharedEvent();
            got.AddListener(Raised.Add);
            Zone = Kit.S.Add<CoinGetterZone>("DropOff", z =>
            {
                z.onCoinGet = got;
                z.targetZone = target.Transform;
                z.playerStack = Pile;
                z.isFirst = isFirst;
            });
        }

        /// <summary>
        /// Adds the coin through AddMoney as well as parenting it, so moneyCount rises and the last
        /// coin added is the first to leave.
        /// </summary>
        public Coin Carried(int value)
        {
            Coin item = Kit.S.Scene.CreateObject($"Item{value}", Pile.Transform).AddComponent(new Coin { value = value });
            Pile.AddMoney(item);
            return item;
        }

        public int Says(string line) => Kit.S.Log.Count(line);
    }

    [Fact]
    public void Items_leave_the_pile_top_first_and_pay_their_value_on_landing()
    {
        var f = new Fixture();
        Coin[] items = [f.Carried(1), f.Carried(2), f.Carried(5)];
        f.Kit.S.Step();
        double t0 = f.Kit.Time;

        f.Zone.Interact(true);

        // Coins leave every 0.075 s, so 0.07 and 0.08 fall on either side of the first departure.
        f.Kit.Until(t0 + 0.07, Fine);
        Assert.Equal(3, f.Pile.moneyCount);
        f.Kit.Until(t0 + 0.08, Fine);
        Assert.Equal(2, f.Pile.moneyCount);
        Assert.Same(f.Zone.targetZone, items[2].Transform.Parent);
        // The first coin leaves at 0.075 and flies 0.3 s, landing at about 0.375. The last leaves
        // at 0.225 and lands near 0.525, well before 1.
        f.Kit.Until(t0 + 0.36, Fine);
        Assert.Empty(f.Raised);
        f.Kit.Until(t0 + 0.39, Fine);
        Assert.Equal([5], f.Raised);
        f.Kit.Until(t0 + 1, Fine);
        Assert.Equal([5, 2, 1], f.Raised);
        Assert.All(items, c =>
        {
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Same(f.Kit.Pool.Transform, c.Transform.Parent);
        });
        Assert.Equal(1, f.Says("Start getting coroutine"));
    }

    [Fact]
    public void An_empty_pile_is_polled_until_an_item_comes_and_leaving_stops_the_polling()
    {
        var f = new Fixture();
        f.Kit.S.Step();
        f.Zone.Interact(true);
        f.Kit.Seconds(1f);
        Assert.Empty(f.Raised);

        f.Carried(3);
        // At most one interval until it is taken, then the flight.
        f.Kit.Seconds(0.075f + 0.3f + (2 * EconomyScene.Frame));
        Assert.Equal([3], f.Raised);

        // The second call must change nothing: the stop line is still logged once.
        f.Zone.DisableInteraction();
        f.Zone.DisableInteraction();
        f.Carried(4);
        f.Kit.Seconds(1f);
        Assert.Equal([3], f.Raised);
        Assert.Equal(1, f.Pile.moneyCount);
        Assert.Equal(1, f.Says("Stop getting coroutine"));
    }

    /// <summary>
    /// Each row after the first switches off one condition, and the coin pays in all of them.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_first_zone_ends_the_tutorial_when_coin_get_is_set(bool first, bool active, bool coinGet, bool ended)
    {
        var f = new Fixture(first);
        TutorialManager tutorial = f.Kit.TutorialAt(7, active);
        tutorial.isCoinGet = coinGet;
        f.Carried(1);
        f.Kit.S.Step();

        f.Zone.Interact(true);
        f.Kit.Seconds(0.6f);

        Assert.Equal([1], f.Raised);
        Assert.Equal(ended, tutorial.isIncomeGet);
        Assert.Equal(ended ? 1 : 0, f.Says("Tutorial is active and coin get is true"));
    }

    [Fact]
    public void Random_points_stay_within_the_half_open_range()
    {
        var f = new Fixture();
        f.Kit.S.Step();
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // An argument of 2 gives whole numbers from -2 up to but not including 2. With 400
            // draws, missing one of the four values is practically impossible.
            Vector2 p = f.Zone.RandomSurfacePoint(2);
            seen.Add(p.X);
            seen.Add(p.Y);
        }
        Assert.Equal([-2f, -1f, 0f, 1f], seen.Order());
    }
}
