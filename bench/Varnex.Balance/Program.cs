/*
 * Runs the balance report from the command line and turns the outcome into an exit code: 2 for bad
 * options or content that fails to load, 4 when a seed's money check failed, otherwise 0, even
 * with targets missed.
 */
using Varnex.Game;

namespace Varnex.Balance;

public static class Program
{
    public static int Main(string[] args)
    {
        BalanceOptions? options = BalanceOptions.Parse(args, out string? error, out string? content);
        if (options is null)
        {
            Console.Error.WriteLine("Varnex.Balance: " + error);
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }
        if (content is not null)
        {
            try
            {
                // Done before Run starts its workers, so the content is set before a seed plays.
                ShopContent.Use(ContentLoader.Load(content));
            }
            catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Varnex.Balance: " + ex.Message);
                return 2;
            }
        }
        IReadOnlyList<SeedResult> runs = BalanceReport.Run(options, Console.Out);
        Console.WriteLine("Varnex.Balance: wrote " + Path.GetFullPath(options.Out));
        return runs.Any(r => r.IdentityBreaks > 0) ? 4 : 0;
    }
}
