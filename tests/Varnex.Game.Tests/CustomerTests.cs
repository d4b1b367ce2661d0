/*
 * Tests the customer side of a vending group: what is ordered, how a visit unfolds over time, how
 * it is paid and how customers are reused. Most tests build a Counter, which wires the queue, the
 * order manager, buttons, coin machines and game manager into one scene, then call NextCustomer
 * and step the clock. A visit runs from spawn to desk, opens an order, is paid in coins and ends
 * once the requested goods have been delivered. Many checks sit just before or after a point on
 * that timeline, so changing a delay in the game code shifts several of them.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class CustomerTests
{
    /// <summary>
    /// The order matters: the index picks the weight in Counter, and the offered count takes goods
    /// from the front, so 2 means Water and Coke.
    /// </summary>
    private static readonly StackType[] _drinks = [StackType.Water, StackType.Coke, StackType.Energy];

    /// <summary>
    /// One group's counter on the ground floor: a customer template, coin machines for three floors paying into the
    /// balance, the registry and stack table the game manager reads, and stand-in zones that are never opened.
    /// </summary>
    private sealed class Counter
    {
        public readonly CustomerKit Kit;
        public readonly CustomerManager Customers;
        public readonly CustomerIndexManager Queue;
        public readonly CoinMachine[] Machines = new CoinMachine[3];
        public readonly Dictionary<StackType, ProductionButton> Buttons = [];
        public readonly Material Wanted = new("Wanted", Color.White);
        public readonly Material Natural = new("Natural", Color.White);
        public readonly ScoreManager Score;
        public readonly Transform Spawn, Desk, Exit;

        public readonly SceneObject Template;

        /// <summary>
        /// Steps up to two game-minutes, serving every order at once, until <paramref name="visits"/> customers came;
        /// <paramref name="arriving"/> sees each as it becomes the active one. The number of visits seen.
        /// </summary>
        public int ServeVisits(int visits, Action<SceneObject>? arriving = null)
        {
            int seen = 0;
            SceneObject? last = null;
            // 60 steps a second for 120 seconds makes 7200 steps; this bound ends the loop when
            // customers stop coming, and the caller sees a low count.
            for (int step = 0; step < 60 * 120 && seen < visits; step++)
            {
                // Compares with the last customer only, so a reused copy counts again once another
                // has been active in between.
                if (Queue.activeCustomer is { } now && now != last)
                {
                    last = now;
                    seen++;
                    arriving?.Invoke(now);
                }
                if (!Customers.StackCheck())
                {
                    // Iterates over a copy because a delivery removes the good from
                    // requestedStacks, and changing a list while enumerating it throws.
                    foreach (StackType type in Customers.requestedStacks.ToArray()) GameManager.Instance!.OnAProductDrop(type, MachineTypes.Machine1);
                }
                Kit.S.Step();
            }
            return seen;
        }

        /// <summary>
        /// The first goods of the drinks list are offered, as many as the offered count says;
        /// weights follow the same order and default to 1 each, and reuse keeps departed customers
        /// for later visits.
        /// </summary>
        public Counter(int offered = 3, float[]? weights = null, int seed = 1, bool reuse = false)
        {
            Kit = new CustomerKit(seed);
            EconomyScene s = Kit.S;
            (Score, _, _) = s.AddMoney();
            for (int floor = 0; floor < 3; floor++)
            {
                var sent = new SharedEvent();
                // Each floor gets its own event, but all three are connected to the same score, so
                // coins from any machine end in one balance.
                SceneWiring.ConnectMoney(sent, Score);
                Machines[floor] = Kit.Machine($"Coins{floor}", moneySent: sent);
            }
            // These prices must match the Price method below, which the tests use to work out the
            // expected number of coins.
            var table = new StackStats
            {
                stackStats = [new(StackType.Water, 4, 0), new(StackType.Coke, 6, 0), new(StackType.Energy, 9, 0)],
            };
            s.Add<GameManager>("GameManager", g =>
            {
                g.stackStats = table;
                g.coinMachines = [Machines[0], Machines[1], Machines[2]];
            });

            SceneObject template = s.Scene.CreateObject("Customer", active: false);
            template.AddComponent<Animator>();
            template.AddComponent<CustomerAnimation>();
            Template = template;
            Spawn = s.Scene.CreateObject("Spawn", new Vector3(10f, 0f, 0f)).Transform;
            Desk = s.Scene.CreateObject("Desk", new Vector3(2f, 0f, 0f)).Transform;
            Exit = s.Scene.CreateObject("Exit", new Vector3(10f, 0f, 10f)).Transform;

            Customers = s.Add<CustomerManager>("Customers");
            Queue = s.Add<CustomerIndexManager>("Queue", q =>
            {
                q.customerSpawnPoint = Spawn;
                q.movePoint = Desk;
                q.endPoint = Exit;
                q.moveTime = 1.5f;
                q.customers = [template];
                q.customerManager = Customers;
                q.reuseCustomers = reuse;
            });
            // The two managers refer to each other, so this link can be made only after both
            // exist.
            Customers.customerIndexManager = Queue;
            for (int i = 0; i < _drinks.Length; i++)
            {
                StackType type = _drinks[i];
                // Never activated: the zone itself is not under test here, only that it is asked.
                ProductionZoneMechanic zone = s.Scene.CreateObject($"Zone{type}", active: false).AddComponent<ProductionZoneMechanic>();
                Customers.stackAndProductions.Add(new StackAndProduction(type, zone));
                Customers.stackProbabilities.Add(new StackProbability(type, weights?[i] ?? 1f));
                SceneObject buttonObject = s.Scene.CreateObject($"Button{type}", active: false);
                Renderer look = buttonObject.AddComponent<Renderer>();
                ProductionButton button = buttonObject.AddComponent(new ProductionButton
                {
                    buttonRenderer = look,
                    wantedMaterial = Wanted,
                    naturalMaterial = Natural,
                });
                // Activated only now, so the button wakes with its renderer and both materials
                // assigned.
                buttonObject.SetActive(true);
                // Starts the button as not wanted, so a later change to Wanted can only come from
                // an order or from the test itself.
                look.Material = Natural;
                Buttons[type] = button;
                if (i < offered) Customers.AddStack(type, button);
            }
            // Deliveries in these tests name Machine1; this entry ties that machine type to the
            // customer manager under test.
            MachineInfo info = s.Add<MachineInfo>("Machine1", m =>
            {
                m.machineType = MachineTypes.Machine1;
                m.customerManager = Customers;
            });
            s.Add<MachineManager>("MachineManager", m => m.machineInfos = [info]);
            // One step lets the new components start before a test calls them.
            s.Step();
        }

        /// <summary>
        /// Compares the material object, not its look: both materials are white, so a colour check
        /// could not tell them apart.
        /// </summary>
        public bool IsWanted(StackType type) => ReferenceEquals(Buttons[type].buttonRenderer!.Material, Wanted);

        public SceneObject Active => Queue.activeCustomer ?? throw new InvalidOperationException("No customer.");

        public CustomerAnimation Animation => Active.GetComponent<CustomerAnimation>()!;

        public Animator Animator => Active.GetComponent<Animator>()!;

        public float Facing => Active.Transform.EulerAngles.Y;

        /// <summary>
        /// Any good other than Water and Coke counts as 9, which is right only while Energy is the
        /// third drink. Water and Energy together give 13.
        /// </summary>
        public int Price(IEnumerable<StackType> order) => order.Sum(t => t switch
        {
            StackType.Water => 4,
            StackType.Coke => 6,
            _ => 9,
        });
    }

    /// <summary>
    /// Uses the shortest turn between the angles, so 359.8 against 0 is a difference of 0.2 and
    /// passes the half-degree limit.
    /// </summary>
    private static void AssertFacing(float expected, float actual) =>
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(expected, actual)), 0f, 0.5f);

    /// <summary>
    /// Rolls run from 0 to 99 and each band is tested at both ends: 0 to 64 is 65 rolls, 65 to 89
    /// is 25, and 90 to 99 is 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(64, 1)]
    [InlineData(65, 2)]
    [InlineData(89, 2)]
    [InlineData(90, 3)]
    [InlineData(99, 3)]
    public void Order_sizes_split_a_hundred_rolls_65_25_10(int roll, int size) =>
        Assert.Equal(size, CustomerManager.CountFor(roll));

    /// <summary>
    /// The weights add up to 4, so Water covers values below 1/4, Coke covers nothing and Energy
    /// the rest. Exactly 0.25 must skip the empty Coke band, and 1, the top of the range, must
    /// still give a good.
    /// </summary>
    [Theory]
    [InlineData(0f, StackType.Water)]
    [InlineData(0.2499f, StackType.Water)]
    [InlineData(0.25f, StackType.Energy)]
    [InlineData(0.6f, StackType.Energy)]
    [InlineData(1f, StackType.Energy)]
    public void Weights_1_0_3_never_pick_the_weightless_good(float v, StackType expected)
    {
        var c = new Counter(weights: [1f, 0f, 3f]);
        Assert.Equal(expected, c.Customers.PickWeighted(c.Customers.stacks, v));
        // Without any weight the last good is taken.
        c.Customers.stackProbabilities.ForEach(p => p.probabilityWeight = 0f);
        Assert.Equal(StackType.Energy, c.Customers.PickWeighted(c.Customers.stacks, v));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Orders_hold_distinct_goods_and_one_or_two_offered_goods_give_single_orders(int offered)
    {
        var c = new Counter(offered);
        SceneObject shopper = c.Kit.S.Scene.CreateObject("Shopper");
        CustomerAnimation animation = shopper.AddComponent<CustomerAnimation>();
        var sizes = new HashSet<int>();
        bool collapsed = false;
        // Many draws are needed because the order size is random; each size must turn up at least
        // once for the set comparison below to hold.
        for (int i = 0; i < 300; i++)
        {
            c.Customers.requestedStacks.Clear();
            // Remembers where the log stood, so that only the messages of this one order are
            // examined.
            int logged = c.Kit.S.Log.Entries.Count;
            c.Customers.RequestStack(animation);
            List<StackType> order = c.Customers.requestedStacks;
            Assert.Equal(order.Count, order.Distinct().Count());
            Assert.All(order, t => Assert.Contains(t, c.Customers.stacks));
            sizes.Add(order.Count);
            List<string> lines = [.. c.Kit.S.Log.Messages.Skip(logged)];
            // The second message is the rolled size. A roll of 3 that leaves fewer goods in the
            // order shows that repeated picks were merged: Water, Coke, Water ends as two goods.
            if (lines.Count > 1 && lines[0] == "Requested Couuuuuunt" && lines[1] == "3" && order.Count < 3) collapsed = true;
        }

        // With one or two goods on offer only single orders may appear; with three, all sizes
        // must.
        Assert.Equal(offered < 3 ? [1] : [1, 2, 3], sizes.Order());
        Assert.Equal(offered == 3, collapsed);
    }

    [Fact]
    public void A_good_joins_the_offer_once_with_its_first_button()
    {
        var c = new Counter(offered: 1);
        // Water is already offered with its own button, so this call must neither add it again nor
        // replace the button.
        c.Customers.AddStack(StackType.Water, c.Buttons[StackType.Coke]);
        c.Customers.AddStack(StackType.Coke, c.Buttons[StackType.Coke]);

        Assert.Equal([StackType.Water, StackType.Coke], c.Customers.stacks);
        Assert.Same(c.Buttons[StackType.Water], c.Customers.buttons[StackType.Water]);
    }

    [Fact]
    public void A_customer_comes_orders_is_paid_in_coins_is_served_leaves_and_the_next_one_comes()
    {
        var c = new Counter(seed: 7);
        double t0 = c.Kit.Time;

        c.Queue.NextCustomer();
        SceneObject first = c.Active;
        // The customer is already the active one but stays hidden at the spawn point for the first
        // two seconds.
        Assert.False(first.ActiveSelf);
        Assert.Equal(c.Spawn.Position, first.Transform.Position);
        AssertFacing(90f, c.Facing);
        Assert.True(c.Animation.isWwanted);

        c.Kit.Until(t0 + 2.05);
        Assert.True(first.ActiveSelf);
        Assert.True(c.Animator.IsTriggerSet("walk"));
        // Two seconds of waiting plus the 1.5 s moveTime put the customer at the desk; the extra
        // 0.05 s absorbs frame rounding. No order is open yet.
        c.Kit.Until(t0 + 2 + 1.5 + 0.05);
        Assert.Equal(c.Desk.Position, first.Transform.Position);
        Assert.True(c.Customers.StackCheck());

        // Turned to the counter: the order opens.
        while (c.Customers.StackCheck()) c.Kit.S.Step();
        // The moment the order opened, about 4 s after the call: 2 s waiting, 1.5 s walking and
        // 0.5 s turning. The payment checks count from here.
        double ordered = c.Kit.Time;
        Assert.InRange(ordered - t0, 3.95, 4.05);
        AssertFacing(180f, c.Facing);
        Assert.True(c.Animator.IsTriggerSet("slotUp"));
        List<StackType> order = [.. c.Customers.requestedStacks];
        Assert.NotEmpty(order);
        Assert.Equal(order.Count, c.Kit.S.Log.Count("Stack Ver"));
        Assert.All(_drinks, t => Assert.Equal(order.Contains(t), c.IsWanted(t)));

        // Paid 0.65 s after ordering, at the ground floor's machine, before anything is served.
        c.Kit.Until(ordered + 0.6);
        Assert.Empty(c.Machines[0].coinList);
        int worth = c.Price(order);
        // Coins fall at one per 0.1 s and their number equals the order's price. Water and Coke
        // cost 10, so ten coins are out 1.65 s after ordering.
        c.Kit.Until(ordered + 0.65 + (0.1 * worth));
        Assert.Equal(worth, c.Machines[0].coinList.Count);
        Assert.Empty(c.Machines[1].coinList);

        // Served along the spiral: the zones report each good through the game manager.
        foreach (StackType type in order) GameManager.Instance!.OnAProductDrop(type, MachineTypes.Machine1);
        double served = c.Kit.Time;
        Assert.True(c.Customers.StackCheck());
        Assert.All(_drinks, t => Assert.False(c.IsWanted(t)));
        // The customer leaves 0.2 s after the last delivery, so at 0.15 s it must still be the
        // active one.
        c.Kit.Until(served + 0.15);
        Assert.Same(first, c.Active);
        c.Kit.Until(served + 0.2 + 0.25 + 0.05);
        Assert.Null(c.Queue.activeCustomer);
        Assert.False(first.GetComponent<CustomerAnimation>()!.isWwanted);
        AssertFacing(90f, first.Transform.EulerAngles.Y);

        // The next customer is called 1.2 s after the first begins to leave, while the first is
        // still walking out, so two customer objects exist at once.
        c.Kit.Until(served + 0.2 + 1.2 + 0.05);
        SceneObject second = c.Active;
        Assert.NotSame(first, second);
        Assert.True(second.ActiveSelf);
        Assert.True(c.Animation.isWwanted);
        // The first needs 0.25 s to turn and 2 s to walk to the exit, and is then destroyed
        // because reuse is off.
        c.Kit.Until(served + 0.2 + 0.25 + 2 + 0.05);
        Assert.False(first.ActiveSelf);
        Assert.True(first.IsDestroyed); // a customer who has left is not kept
        Assert.Equal(c.Exit.Position, first.Transform.Position);
        Assert.Equal(0, c.Kit.S.Log.Count("Bönüş Yap"));
        // The second reaches the desk 1.5 s after being called. The message counted here was still
        // absent at the earlier check, when the first had already gone, so it belongs to this
        // arrival.
        c.Kit.Until(served + 0.2 + 1.2 + 1.5 + 0.05);
        Assert.Equal(1, c.Kit.S.Log.Count("Bönüş Yap"));
        // Half a second of turning later the second order opens, with the same gap between desk
        // and order as for the first.
        c.Kit.Until(served + 0.2 + 1.2 + 1.5 + 0.5 + 0.05);
        Assert.False(c.Customers.StackCheck());
        Assert.True(c.Animator.IsTriggerSet("slotUp"));

        // The player collects the first order's coins: 2 each into the balance.
        c.Kit.Until(c.Kit.Time + 0.65 + 3);
        int coins = c.Machines[0].coinList.Count;
        Assert.True(coins > worth);
        int balance = c.Score.Money;
        Coin newest = c.Machines[0].coinList[^1];
        c.Machines[0].SendPaper(c.Kit.Collision);
        // The newest coin must belong to the player as soon as SendPaper returns, without a step
        // in between.
        Assert.Same(c.Kit.Player.Transform, newest.Transform.Parent);
        // The time allowed grows with the pile, at 0.04 s a coin: 20 coins get 0.3 + 0.8 + 0.1 =
        // 1.2 s.
        c.Kit.Seconds(0.3f + (coins * 0.04f) + 0.1f);
        Assert.Equal(balance + (2 * coins), c.Score.Money);
    }

    [Fact]
    public void The_first_customer_keeps_a_copy_of_every_template_and_later_visits_make_no_more()
    {
        var c = new Counter(offered: 1, seed: 5, reuse: true);
        var templates = new List<SceneObject> { c.Template };
        for (int i = 1; i < 3; i++)
        {
            SceneObject other = c.Kit.S.Scene.CreateObject("Customer " + i, active: false);
            other.AddComponent<Animator>();
            other.AddComponent<CustomerAnimation>();
            templates.Add(other);
        }
        // Must be replaced before the first NextCustomer, since that call makes the copies.
        c.Queue.customers = templates;
        // Hidden copies must count as well, because three are expected while the first customer is
        // still waiting to appear.
        int Copies() => c.Kit.S.Scene.AllObjects().Count(o => o.GetComponent<CustomerAnimation>() is not null && !templates.Contains(o));

        c.Queue.NextCustomer();
        Assert.Equal(3, Copies());
        int visits = c.ServeVisits(20);
        // Guards the copy count below: without enough visits, an unchanged count would prove
        // nothing.
        Assert.True(visits >= 15, $"only {visits} visits");
        Assert.Equal(3, Copies());
    }

    [Fact]
    public void Kept_customers_come_back_as_fresh_copies_and_never_pile_up()
    {
        var c = new Counter(offered: 1, seed: 3, reuse: true);
        // Set on the template before any copy is made, so each arrival can be checked for the
        // template's value.
        c.Template.GetComponent<Animator>()!.SetFloat("height", 1.2f);
        c.Queue.NextCustomer();
        var seen = new HashSet<SceneObject>();
        int visits = c.ServeVisits(12, now =>
        {
            seen.Add(now);
            // Arriving: at the spawn point, facing in, nothing from its last visit.
            Assert.Equal(c.Spawn.Position, now.Transform.Position);
            AssertFacing(90f, now.Transform.EulerAngles.Y);
            Animator animator = now.GetComponent<Animator>()!;
            Assert.Equal(1.2f, animator.GetFloat("height"));
            // This trigger was set when the customer ordered on its last visit; a kept customer
            // must return without it.
            Assert.False(animator.IsTriggerSet("slotUp"));
        });
        Assert.True(visits >= 10, $"only {visits} visits");
        // One arrives while the last one walks out: two copies serve every visit.
        Assert.InRange(seen.Count, 1, 2);
        Assert.All(seen, o => Assert.False(o.IsDestroyed));
        int copies = 0;
        // Copies carry the template's name, so this finds them all; equality with the customers
        // seen shows that no unused copy is left in the scene.
        foreach (SceneObject o in c.Kit.S.Scene.AllObjects()) copies += o.Name == c.Template.Name && o != c.Template ? 1 : 0;
        Assert.Equal(seen.Count, copies);
    }

    [Fact]
    public void Deliveries_clear_only_their_own_button_and_the_last_one_sends_the_customer_away()
    {
        var c = new Counter();
        c.Queue.NextCustomer();
        // Orders open about 4 s after the call, so by now the random order exists and can be
        // replaced with a known one.
        c.Kit.Seconds(4.2f);
        c.Customers.requestedStacks.Clear();
        // Water is listed twice, which RequestStack does not produce, to show that one delivery
        // removes one entry only.
        c.Customers.requestedStacks.AddRange([StackType.Water, StackType.Water, StackType.Energy]);
        // Lights the Coke button too, although Coke is not ordered, so that any delivery clearing
        // a foreign button would show.
        foreach (StackType type in _drinks) c.Buttons[type].SetWantedMaterial();
        SceneObject customer = c.Active;

        c.Customers.GivenStack(StackType.Coke);
        c.Customers.GivenStack(StackType.Water);
        // One Water is still owed, so its button stays lit until the second delivery.
        Assert.True(c.IsWanted(StackType.Water));
        Assert.True(c.IsWanted(StackType.Coke));
        c.Customers.GivenStack(StackType.Water);
        Assert.False(c.IsWanted(StackType.Water));
        Assert.True(c.IsWanted(StackType.Energy));
        c.Kit.Seconds(1f);
        Assert.Same(customer, c.Queue.activeCustomer);

        c.Customers.GivenStack(StackType.Energy);
        Assert.False(c.IsWanted(StackType.Energy));
        Assert.True(c.IsWanted(StackType.Coke));
        // The departure follows the last delivery by 0.2 s: after 0.1 s the customer is still
        // active, and after 0.3 s in total it is not.
        c.Kit.Seconds(0.1f);
        Assert.Same(customer, c.Queue.activeCustomer);
        c.Kit.Seconds(0.2f);
        Assert.Null(c.Queue.activeCustomer);
        // A delivery after the order is complete must be harmless and leave the list empty.
        c.Customers.GivenStack(StackType.Energy);
        Assert.Empty(c.Customers.requestedStacks);
    }

    [Fact]
    public void The_first_customer_is_not_called_twice_nor_while_an_order_is_open()
    {
        var c = new Counter();
        c.Customers.requestedStacks.Add(StackType.Water);
        c.Queue.NextCustomer();
        c.Queue.NextCustomer2();
        // Time for any delayed call to take effect; the open Water order must have blocked both
        // calls.
        c.Kit.Seconds(2f);
        Assert.Null(c.Queue.activeCustomer);

        c.Customers.requestedStacks.Clear();
        c.Queue.NextCustomer();
        SceneObject first = c.Active;
        c.Kit.Seconds(1f);
        // No order is open here or at the later call, so it is the active customer that blocks a
        // second one: first while still hidden at 1 s, then while walking at 3 s.
        c.Queue.NextCustomer();
        Assert.Same(first, c.Active);
        c.Kit.Seconds(2f);
        c.Queue.NextCustomer();
        Assert.Same(first, c.Active);
    }

    [Theory]
    [InlineData("Walk", "walk", false)]
    [InlineData("UpPay", "slotUp", false)]
    [InlineData("MidPay", "slotMid", true)]
    [InlineData("DownPay", "slotDown", true)]
    [InlineData("Idle", "idle", false)]
    [InlineData("Order", "order", false)]
    public void Each_animation_sets_its_trigger(string operation, string trigger, bool rootMotion)
    {
        var s = new EconomyScene();
        SceneObject customer = s.Scene.CreateObject("Customer");
        Animator animator = customer.AddComponent<Animator>();
        CustomerAnimation animation = customer.AddComponent<CustomerAnimation>();
        // The default arm stands for Order, so a misspelt operation name would run Order and fail
        // on the trigger comparison.
        Action act = operation switch
        {
            "Walk" => animation.Walk,
            "UpPay" => animation.UpPay,
            "MidPay" => animation.MidPay,
            "DownPay" => animation.DownPay,
            "Idle" => animation.Idle,
            _ => animation.Order,
        };

        act();

        // The test never assigns the animator, so the component must have found the one on its own
        // object.
        Assert.Same(animator, animation.animator);
        // Compares the whole pending list, so an animation that sets a second trigger fails too.
        Assert.Equal([trigger], animator.PendingTriggers);
        Assert.Equal(rootMotion, animator.ApplyRootMotion);
    }

    [Fact]
    public void A_vending_point_gives_its_customer_point_and_floor()
    {
        var s = new EconomyScene();
        Transform point = s.Scene.CreateObject("Point").Transform;
        // Both fields are assigned before the component is activated, and the getters must return
        // them unchanged.
        VendingMachine vending = s.Add<VendingMachine>("Vending", v =>
        {
            v.customerPoint = point;
            v.floor = 2;
        });

        Assert.Same(point, vending.GetCustomerPoint());
        Assert.Equal(2, vending.GetFloor());
    }
}
