namespace Varnex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : string.Empty)
        {
            case "prefs": return PrefsBench.Run(args);
        }
        return 0;
    }
}
