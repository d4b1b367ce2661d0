/*
 * Checks how GameManager pays orders, publishes cart sizes, passes served goods to a customer
 * group and tracks loose money. Each test builds its own Fixture, so no coins, requests or money
 * pieces carry over between cases. The fixture wires three coin machines, three cart sizes and one
 * machine group; a test then calls the manager and reads the outcome from the coin lists, the
 * event or the request list.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class GameManagerTests
{
    private sealed class Fixture
    {
        public readonly CustomerKit Kit = new();
        public readonly GameManager Game;
        public readonly CoinMachine[] Machines = new CoinMachine[3];
        /// <summary>
        /// Listed from the top floor down, so floor n reads index 2 - n: floor 0 gets 5, floor 1
        /// gets 8 and floor 2 gets 12.
        /// </summary>
        public readonly SharedInt[] Carts = [new(12), new(8), new(5)];
        public readonly SharedEvent CartSize = new();
        public readonly CustomerManager Customers;

        public Fixture()
        {
            for (int i = 0; i < 3; i++) Machines[i] = Kit.Machine($"Coins{i}");
            // A row holds a good, its price in coins and its floor. Beer names floor 3, for which
            // the three machines have no entry.
            var table = new StackStats
            {
                stackStats =
                [
                    new StackStat(StackType.Water, 4, 0),
                    new StackStat(StackType.Chips, 6, 1),
                    new StackStat(StackType.Coffee, 9, 2),
                    new StackStat(StackType.Beer, 3, 3),
                ],
            };
            Game = S.Add<GameManager>("GameManager", g =>
            {
                g.stackStats = table;
                g.coinMachines = [Machines[0], Machines[1], Machines[2]];
                g.cartCount = [Carts[0], Carts[1], Carts[2]];
                g.onCartSizeChanged = CartSize;
            });
            Customers = S.Add<CustomerManager>("Customers");
            var info = S.Add<MachineInfo>("Machine2", m =>
            {
                m.machineType = MachineTypes.Machine2;
                m.customerManager = Customers;
            });
            S.Add<MachineManager>("MachineManager", m => m.machineInfos = [info]);
            S.Step();
        }

        public EconomyScene S => Kit.S;

        /// <summary>The coins lying at each floor's machine once every run has dropped its coins.</summary>
        public int[] Coins()
        {
            // Coins drop one by one over scene time, so counting any earlier could catch a run
            // half done.
            Kit.Seconds(3f);
            return [Machines[0].coinList.Count, Machines[1].coinList.Count, Machines[2].coinList.Count];
        }
    }

    [Fact]
    public void An_order_is_paid_at_the_machine_of_its_first_goods_floor()
    {
        var f = new Fixture();

        // Chips come first, so floor 1 takes the whole order: 6 + 4 + 6 = 16 coins, Water's price
        // included although its own floor is 0.
        f.Game.Coin([StackType.Chips, StackType.Water, StackType.Chips]);
        f.Game.Coin([StackType.Coffee]);

        Assert.Equal([0, 16, 9], f.Coins());
    }

    /// <summary>
    /// An empty order has no first good, Beer has no machine, and Tea has no price. In the last
    /// case Water's 4 coins must not drop before Tea fails.
    /// </summary>
    public static TheoryData<StackType[]> UnpayableOrders => new()
    {
        Array.Empty<StackType>(),
        new[] { StackType.Beer, StackType.Water },
        new[] { StackType.Water, StackType.Tea },
    };

    [Theory]
    [MemberData(nameof(UnpayableOrders))]
    public void An_unpayable_order_fails_and_makes_no_coins(StackType[] order)
    {
        var f = new Fixture();

        Assert.ThrowsAny<Exception>(() => f.Game.Coin([.. order]));
        Assert.Equal([0, 0, 0], f.Coins());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 8)]
    [InlineData(2, 12)]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void A_new_floor_publishes_its_cart_size_from_the_reversed_list(int floor, int? expected)
    {
        var f = new Fixture();
        var raised = new List<int>();
        f.CartSize.AddListener(raised.Add);

        // A floor outside 0 to 2 must raise nothing and still return without throwing.
        f.Game.OnNewFloor(floor);

        Assert.Equal(expected is int e ? [e] : [], raised);
    }

    [Fact]
    public void A_served_good_reaches_the_customers_of_its_group()
    {
        var f = new Fixture();
        f.Customers.requestedStacks.AddRange([StackType.Chips, StackType.Chips, StackType.Water]);

        f.Game.OnAProductDrop(StackType.Chips, MachineTypes.Machine2);

        Assert.Equal([StackType.Chips, StackType.Water], f.Customers.requestedStacks);
        // Nobody requested Tea and only Machine2 has a registered group; neither failure may
        // change the list.
        Assert.ThrowsAny<Exception>(() => f.Game.OnAProductDrop(StackType.Tea, MachineTypes.Machine2));
        Assert.ThrowsAny<Exception>(() => f.Game.OnAProductDrop(StackType.Chips, MachineTypes.Machine1));
        Assert.Equal([StackType.Chips, StackType.Water], f.Customers.requestedStacks);
    }

    [Fact]
    public void Closest_money_keeps_the_earlier_of_equals_and_forgets_destroyed_pieces()
    {
        var f = new Fixture();
        Transform Piece(string name, float x)
        {
            SceneObject o = f.S.Scene.CreateObject(name, new Vector3(x, 0, 0));
            f.Game.AddMoney(o.Transform);
            return o.Transform;
        }
        Transform gone = Piece("Gone", 0.5f);
        Transform left = Piece("Left", -2f);
        Piece("Right", 2f);
        Transform far = Piece("Far", 3f);

        // At distance 0.5 this piece would win, so the search has to skip it once it is destroyed.
        f.S.Scene.Destroy(gone.SceneObject);
        f.S.Step();

        // Left and Right are both 2 away, and Left was added first.
        Assert.Same(left, f.Game.ClosestMoney(Vector3.Zero));
        Assert.Equal(3, f.Game.Money.Count);
        Assert.Same(far, f.Game.ClosestMoney(new Vector3(3.2f, 0, 0)));

        f.Game.RemoveMoney(left);
        Assert.Equal(2, f.Game.Money.Count);
        // Two pieces remain, yet the result is null: two million units is beyond the search's
        // reach.
        Assert.Null(f.Game.ClosestMoney(new Vector3(2_000_000f, 0, 0)));
        f.Game.Money.Clear();
        Assert.Null(f.Game.ClosestMoney(Vector3.Zero));
    }
}
