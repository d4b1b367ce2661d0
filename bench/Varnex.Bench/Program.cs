/*
 * Runs the benchmark or dump named by the first argument and returns its result as the process
 * exit code. The whole argument array is passed on, so a mode's own options start at index 1.
 */
namespace Varnex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        // Matching is exact and case-sensitive, so "Scene" gets the usage text and exit code 2.
        switch (mode)
        {
            case "scene": return SceneBench.Run(args);
            case "tweens": return TweenBench.Run(args);
            case "physics": return PhysicsBench.Run(args);
            case "prefs": return PrefsBench.Run(args);
            case "bots": return BotBench.Run(args);
            case "shop": return ShopBench.Run(args);
            case "building": return BuildingBench.Run(args);
            case "dump": return SceneDump.Run(args);
            case "late": return LateBench.Run(args);
            case "away": return AwayBench.Run(args);
            default:
                Console.Error.WriteLine("usage: Varnex.Bench <mode>   modes: scene, tweens, physics, prefs, bots, shop, building, dump, late, away");
                return 2;
        }
    }
}
