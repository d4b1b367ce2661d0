using Varnex.Platform;

namespace Varnex.Game.Tests;

public class GoodsLoopTests
{
    // The machine's durations: a good every 2 s, landing 0.3 + 0.4 + 0.4 + 0.2 s after its creation.
    private const float Period = 2f;
    private const float ToLanding = 1.3f;
    // The water fill: the filled good is made 3.2 s and lands 4.45 s after the fill starts, 1 s after the pipe jump.
    private const float PipeJump = 1f;
    private const float FilledMade = 3.2f;
    private const float FilledLands = 4.45f;

    // Frame-stepped clock: routines and tweens land on frame ends; walks and turns of customers on physics steps.
    private const float Tick = 1.5f / 60f;
    private const float PhysicsTick = 0.045f;

    private static void Near(float expected, float actual, string what, float tolerance = Tick) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected:0.000}, seen {actual:0.000}");

    private static void Spaced(IReadOnlyList<float> times, float gap, string what)
    {
        for (int i = 1; i < times.Count; i++) Near(times[i - 1] + gap, times[i], $"{what} {i}");
    }

    [Fact]
    public void One_goods_loop_from_the_producing_machine_to_the_coins_in_the_balance()
    {
        var k = new GoodsLoopKit();
        MachineBase machine = k.Machine;
        GoodsLoopKit.Timeline seen = k.Seen;
        int perOrder = GoodsLoopKit.WaterPrice;
        k.Script
            .WalkTo("to the sale", GoodsLoopKit.SaleAt)
            .StandUntil("the zone is bought", () => k.Zone.isOpen, 10f)
            .WalkTo("beside the machine", GoodsLoopKit.MachineWait)
            .StandUntil("four goods made", () => machine.producedStacks.Count == 4 && !machine.stackInProduction && !machine.isWorking, 20f)
            .StandFor("the machine stays stopped", 2f)
            .WalkTo("into the machine's gauge", GoodsLoopKit.MachineTimerAt)
            .StandUntil("the cart is full", () => k.Cart.IsFull, 10f)
            .WalkTo("to the loader's intake", GoodsLoopKit.IntakeAt)
            .StandUntil("the cart is emptied", () => k.Cart.IsEmpty, 10f)
            .WalkTo("to the loader's output", GoodsLoopKit.OutputAt)
            .StandUntil("four filled goods", () => k.CartCount(StackType.Water) == 4, 30f)
            .WalkTo("into the water zone", GoodsLoopKit.ZoneTriggerAt)
            .StandUntil("all delivered", () => k.Cart.IsEmpty, 10f)
            .WalkTo("beside the coin machine", GoodsLoopKit.CoinWait)
            .StandUntil("two orders paid", () => seen.CoinDropped.Count == 2 * perOrder, 40f)
            .WalkTo("into the coin machine's area", GoodsLoopKit.CoinAreaAt)
            .StandUntil("the coins are in", () => seen.MoneyIn.Count == 2 * perOrder, 5f)
            .WalkTo("out of the area", GoodsLoopKit.CoinWait);

        k.Play(120f);
        k.PlayFor(4f); // the second customer is served and leaves, and the third comes

        Assert.True(k.Script.IsFinished);
        Assert.Empty(k.Script.TimedOut);
        Assert.Empty(k.Script.Failed);
        Assert.DoesNotContain(k.Kit.Log.Entries, e => e.Level != LogLevel.Info);

        // Bought: the zone, its machine and its delivery area open, and the group's first customer is called at once.
        (float bought, int balanceAfterPurchase) = Assert.Single(seen.Bought);
        Assert.Equal(ScoreManager.StartMoney - GoodsLoopKit.ZonePrice, balanceAfterPurchase);
        Assert.True(machine.isOpen);
        Assert.False(k.Sale.SceneObject.ActiveSelf);
        Near(bought, seen.CustomerCreated[0].T, "first customer called");

        // The machine makes four goods, one every 2 s; they land on places 3, 2, 1, 0; then it stops.
        for (int i = 0; i < 4; i++)
        {
            Near(bought + (Period * (i + 1)), seen.Made[i].T, $"good {i} made");
            Near(seen.Made[i].T + ToLanding, seen.Landed[i].T, $"good {i} landed");
            Assert.Equal(3 - i, seen.Landed[i].Place);
            Assert.Same(seen.Made[i].Good, seen.Landed[i].Good);
        }
        SceneObject[] made = [.. seen.Landed.Take(4).Select(l => l.Good)];

        // The gauge hands one good a second, newest first; the first hand-over starts the machine again.
        List<(float T, SceneObject Good, StackType Type)> empties = [.. seen.IntoCart.Where(c => c.Type == StackType.EmptyWater)];
        Assert.Equal(4, empties.Count);
        Assert.True(seen.Made[4].T > empties[0].T, "nothing was made while the machine stood full");
        Near(seen.AtMachine[0] + 1f, empties[0].T, "first hand-over");
        Spaced([.. empties.Select(e => e.T)], 1f, "hand-over");
        Assert.Equal(made.Reverse(), empties.Select(e => e.Good));
        Near(empties[0].T + Period, seen.Made[4].T, "production restarted by the hand-over");
        // Each good scrolled the belt's stripes by one step.
        Assert.Equal(new System.Numerics.Vector2(seen.Made.Count), machine.lineRendererMaterial!.MainTextureOffset);

        // Intake: a container every 0.25 s after the gauge fills; the pipes take two, 0.4 s apart.
        float intake = seen.AtIntake[0] + 1f + 0.2f;
        List<(float T, SceneObject Good)> intoLoader = [.. seen.OutOfCart.Take(4)];
        Assert.Equal(empties.Select(e => e.Good).Reverse(), intoLoader.Select(o => o.Good));
        Near(intake, intoLoader[0].T, "first container taken in");
        Spaced([.. intoLoader.Select(o => o.T)], 0.25f, "container taken in");
        Near(intake + 0.4f, seen.IntoPipe[0].T, "container under pipe 0");
        Near(intake + 0.8f, seen.IntoPipe[1].T, "container under pipe 1");
        Assert.Equal([0, 1], seen.IntoPipe.Take(2).Select(p => p.Pipe));

        // Both fill at once: each reserves an output place as it starts, and the filled goods come and land on time.
        for (int i = 0; i < 4; i++)
        {
            float start = seen.IntoPipe[i].T + PipeJump;
            Near(start, seen.Reserved[i].T, $"fill {i} started");
            Near(start + FilledMade, seen.PipeFreed[i].T, $"filled good {i} made");
            Near(start + FilledLands, seen.Filled[i].T, $"filled good {i} landed");
        }
        Assert.True(seen.Reserved[1].T < seen.PipeFreed[0].T, "the two pipes fill at the same time");
        foreach (StackToFillCopy copy in new[] { k.Loader.stackToFillCopies[0], k.Loader.stackToFillCopies2[0] })
        {
            // What the desktop draws: the copy filled to the table's height, the pipe drained.
            Assert.Equal(4f, copy.stackMaterial!.GetFloat(StackToFillCopy.FillParameter));
            Assert.Equal(0f, copy.pipeMaterial!.GetFloat(StackToFillCopy.FillParameter));
        }
        Assert.Equal(4, seen.MostOutputsAndPipes);

        // The other two wait at the intake (the pipe routine stopped at the capacity) until the output hands out.
        List<(float T, SceneObject Good, StackType Type)> filled = [.. seen.IntoCart.Where(c => c.Type == StackType.Water)];
        Assert.Equal(4, filled.Count);
        Assert.True(seen.IntoPipe[2].T > seen.PipeFreed[1].T + 1f, "the third container waited with both pipes free");
        Near(filled[0].T + 0.4f, seen.IntoPipe[2].T, "output step restarts the pipes");
        Assert.True(seen.AtOutput[0] < seen.Filled[0].T, "the player waited at the output");
        Assert.InRange(filled[0].T, seen.Filled[0].T + 0.7f - Tick, seen.Filled[0].T + 0.95f + Tick);
        Assert.Equal(seen.Filled.Select(f => f.Good), filled.Select(f => f.Good));
        Near(filled[0].T + 0.25f, filled[1].T, "second filled good handed out");

        // Delivery fills the zone's slots from the front, one good each 0.1 s.
        List<(float T, SceneObject Good)> delivered = [.. seen.OutOfCart.Skip(4)];
        Assert.Equal(4, delivered.Count);
        Assert.Equal([5, 4, 3, 2], seen.Displayed.Select(d => d.Slot));
        Assert.Equal(delivered.Select(d => d.Good), seen.Displayed.Select(d => d.Good));
        Spaced([.. delivered.Select(d => d.T)], 0.1f, "delivery");
        float lastDelivery = delivered[^1].T;

        // The first customer ordered long before; the order is paid in coins 0.65 s later at the floor's machine.
        Assert.Equal(2, seen.Orders.Count);
        (float firstOrder, StackType[] firstWants) = seen.Orders[0];
        Assert.Equal([StackType.Water], firstWants);
        Near(bought + 2f + GoodsLoopKit.MoveTime + 0.5f, firstOrder, "first customer at the counter", PhysicsTick);
        Assert.True(firstOrder < seen.Displayed[0].T);
        Assert.All(seen.CoinDropped, c => Assert.Equal(0, c.Floor));
        for (int order = 0; order < 2; order++)
        {
            for (int c = 0; c < perOrder; c++)
            {
                Near(seen.Orders[order].T + 0.65f + (0.1f * c), seen.CoinDropped[(order * perOrder) + c].T, $"order {order} coin {c}", PhysicsTick);
            }
        }

        // The waiting request is served at the serving routine's next step after the delivery (one 1.5 s longer
        // while goods are still arriving); the front good travels the line to the finish point in 2 s.
        Assert.Equal(2, seen.Serves.Count);
        float beat = firstOrder + 1.5f;
        while (beat < delivered[0].T) beat += 2.5f;
        Near(beat < lastDelivery + 1f ? beat + 1.5f : beat, seen.Serves[0], "first serve", PhysicsTick);
        Assert.Same(seen.Displayed[0].Good, seen.Finished[0].Good);
        Near(seen.Serves[0] + 2f, seen.Finished[0].T, "first good at the finish point");
        Near(seen.Finished[0].T, seen.OrdersClosed[0], "first order complete");

        // The served customer leaves and the next one comes 1.4 s later, orders on arrival and is served 1.5 s on.
        Assert.Equal(3, seen.CustomerCreated.Count);
        Assert.Equal(seen.CustomerCreated.Take(2).Select(c => c.Customer), seen.CustomerGone.Select(c => c.Customer));
        for (int i = 0; i < 2; i++)
        {
            Near(seen.Finished[i].T + 0.2f + 0.25f + 2f, seen.CustomerGone[i].T, $"customer {i} gone", PhysicsTick);
            Near(seen.Finished[i].T + 0.2f + 1.2f, seen.CustomerCreated[i + 1].T, $"customer {i + 1} comes", PhysicsTick);
        }
        Assert.Equal([StackType.Water], seen.Orders[1].Order);
        Near(seen.CustomerCreated[1].T + GoodsLoopKit.MoveTime + 0.5f, seen.Orders[1].T, "second customer at the counter", PhysicsTick);
        Near(seen.Orders[1].T + 1.5f, seen.Serves[1], "second serve");
        Assert.Same(seen.Displayed[1].Good, seen.Finished[1].Good);
        Near(seen.Serves[1] + 2f, seen.Finished[1].T, "second good at the finish point");
        Near(seen.Finished[1].T, seen.OrdersClosed[1], "second order complete");
        Assert.Equal(2, k.Zone.ProductCount());
        Assert.Equal([5, 4], k.Zone.products.Select(p => ProductionKit.SlotOf(k.Zone, p)));
        Assert.Equal(2, k.Prefs.GetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water) + ProductionZoneMechanic.CountKeySuffix));

        // Collecting: newest coin first, one each 0.03 s (two frames), each landing 0.3 s later worth 2.
        Assert.Equal(seen.CoinDropped.Select(c => c.Coin).Reverse(), seen.CoinSent.Select(c => c.Coin));
        Assert.All(seen.MoneyIn, m => Assert.Equal((0, 2), (m.Floor, m.Value)));
        for (int i = 0; i < seen.MoneyIn.Count; i++)
        {
            Near(seen.CoinSent[i].T + 0.3f, seen.MoneyIn[i].T, $"coin {i} arrives");
            Assert.Equal(balanceAfterPurchase + (2 * (i + 1)), seen.MoneyIn[i].Balance);
        }
        Near((seen.CoinSent.Count - 1) * 0.03f, seen.CoinSent[^1].T - seen.CoinSent[0].T, "sending pace", 2 * Tick);
        Assert.Empty(k.Coins[0].coinList);
        Assert.Empty(k.Coins[1].coinList);
        int balance = balanceAfterPurchase + (2 * 2 * perOrder);
        Assert.Equal(balance, k.Score.Money);
        Assert.Equal(balance, k.Prefs.GetInt(ScoreManager.MoneyKey));
    }
}
