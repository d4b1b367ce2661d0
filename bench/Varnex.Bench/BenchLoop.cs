/*
 * Queues the whole run up front: Create adds the same steps to one ScriptedPlayer for each round,
 * and the delegates it passes read the cart and coin machine when their step runs, not while the
 * script is built. Create ticks nothing itself, so the caller must advance the scene. Loop hands
 * back the script with two counters that its steps and a coin listener raise as play goes on.
 */
using System.Numerics;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// A scripted player that keeps the ground floor's water loop going round after round: empties at the water
/// machine, the first loader, the water zone, the coin machine. It buys nothing, so customers keep ordering water.
/// </summary>
internal static class BenchLoop
{
    private const int Rounds = 1000;
    private const float StandTimeout = 25f;
    private const float ArriveRadius = 0.45f;

    public sealed class Loop(ScriptedPlayer script)
    {
        public ScriptedPlayer Script { get; } = script;

        public int RoundsStarted { get; set; }

        public int CoinsCollected { get; set; }
    }

    public static Loop Create(Shop shop)
    {
        CartStack cart = shop.Player.Cart;
        CoinMachine coins = shop.CoinMachine!;
        Vector3 machineSpot = ShopLayout.WaterMachine + ShopLayout.MachineTriggerOffset;
        Vector3 intakeSpot = ShopLayout.FirstLoader + ShopLayout.LoaderIntakeOffset;
        Vector3 outputSpot = ShopLayout.FirstLoader + ShopLayout.LoaderOutputOffset;
        Vector3 zoneSpot = ShopLayout.WaterZone + ShopLayout.ZoneTriggerOffset;
        Vector3 coinSpot = ShopLayout.CoinMachine + ShopLayout.CoinTriggerOffset;

        var loop = new Loop(new ScriptedPlayer(shop.Player.Root.Transform));
        // Adds one per onMoneySent event and ignores its argument, so this counts events, not
        // money.
        coins.onMoneySent!.AddListener(_ => loop.CoinsCollected++);
        ScriptedPlayer script = loop.Script;
        for (int round = 1; round <= Rounds; round++)
        {
            // Declared inside the loop so that each round's delegates capture their own variable.
            int fed = 0;
            script.Do("round", () => loop.RoundsStarted++);
            script.WalkTo("walk to the water machine", machineSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take empty bottles", () => cart.IsFull, StandTimeout);
            script.WalkTo("walk to the loader's intake", intakeSpot, arriveRadius: ArriveRadius);
            script.Do("note the empties carried", () => fed = Count(cart, StackType.EmptyWater));
            script.StandUntil("feed the loader", () => !cart.Contains(StackType.EmptyWater), StandTimeout);
            // Turns the noted load into the amount handed over: 6 noted and 0 left gives 6, while
            // 2 left would give 4. The wait at the output uses this number; at 0 it is met at
            // once.
            script.Do("count what was fed", () => fed -= Count(cart, StackType.EmptyWater));
            script.WalkTo("walk to the loader's output", outputSpot, arriveRadius: ArriveRadius);
            script.StandUntil("take the filled water", () => Count(cart, StackType.Water) >= fed || cart.IsFull, StandTimeout);
            script.WalkTo("walk to the water zone", zoneSpot, arriveRadius: ArriveRadius);
            script.StandUntil("stock the water zone", () => !cart.Contains(StackType.Water), StandTimeout);
            script.WalkTo("walk to the coin machine", coinSpot, arriveRadius: ArriveRadius);
            // An empty list alone is not enough, since a machine still producing can add coins.
            script.StandUntil("collect the coins", () => coins.coinList.Count == 0 && !coins.IsProducing, StandTimeout);
        }
        return loop;
    }

    private static int Count(CartStack cart, StackType type)
    {
        int n = 0;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in cart.GetDictionary())
        {
            // An entry whose value has no TypeofStack compares as null and is not counted.
            if (entry.Value.GetComponent<TypeofStack>()?.stack == type) n++;
        }
        return n;
    }
}
