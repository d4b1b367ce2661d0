using System.Globalization;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Bench;

/// <summary>
/// Time away on a small early shop (past the tutorial, water and Coke open, the ground floor's bot), the shop the away
/// tests play: catches up the given minutes at 1/60 s and at a coarser step from the same start and prints the money
/// each earned. `away --small S --seed N --minutes M [--trace]`; --trace prints the bot's switches with their times.
/// </summary>
internal static class SmallAway
{
    public static int Run(float coarse, int seed, double minutes, bool trace)
    {
        (int fine, int fineTrash) = CatchUp(AwayBalance.PlayStep, seed, minutes, trace);
        (int rough, int roughTrash) = CatchUp(coarse, seed, minutes, trace);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "small away, seed {0}, {1} min: earned {2}$ at 1/60 s (trash {3}), {4}$ at {5} s (trash {6}) ({7:+0.00;-0.00}%)",
            seed, minutes, fine, fineTrash, rough, coarse, roughTrash, 100.0 * (rough - fine) / Math.Max(1, fine)));
        return 0;
    }

    private static (int Earned, int Trash) CatchUp(float step, int seed, double minutes, bool trace)
    {
        EngineServices services = EngineServices.ForTests(out _);
        var store = new MemoryPreferenceStore();
        store.SetInt(ScoreManager.TutorialKey, 1);
        store.SetInt(ScoreManager.MoneyKey, 200);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Water", 1);
        store.SetInt(ProductionZoneMechanic.KeyPrefix + "Coke", 1);
        store.SetInt(BotPurhcase.KeyOf(MachineTypes.Machine1), 1);
        services.Preferences = store;
        services.LastSeen = new MemoryMomentStore();
        services.WallClock = new ManualWallClock { Now = new DateTimeOffset(2031, 5, 4, 12, 0, 0, TimeSpan.Zero) };
        var scene = new Scene(ShopScene.Name, services, seed);
        Shop shop = ShopScene.BuildShop(scene);
        scene.Tick(AwayBalance.PlayStep);
        int trash0 = shop.Groups.Sum(g => g.Trash.coinMachine?.Waiting ?? 0);
        AwayCatchUp catchUp = AwayCatchUp.Given(shop, minutes * 60, step);
        BotLogic bot = shop.Groups[0].Bot.Logic;
        object? last = bot.botState;
        int cart = bot.cartStack.StackSize;
        while (!catchUp.Advance(1))
        {
            if (!trace) continue;
            if (!ReferenceEquals(bot.botState, last) || bot.cartStack.StackSize != cart)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1,9:F3} {2,-24} cart={3} at={4}",
                    step < 0.02f ? "F" : "C", scene.Time.TimeExact, bot.botState?.GetType().Name, bot.cartStack.StackSize, bot.Transform.Position));
                last = bot.botState;
                cart = bot.cartStack.StackSize;
            }
        }
        return (catchUp.Report!.Earned, shop.Groups.Sum(g => g.Trash.coinMachine?.Waiting ?? 0) - trash0);
    }
}
