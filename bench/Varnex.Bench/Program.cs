namespace Varnex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "physics": return PhysicsBench.Run(args);
            default: return 0;
        }
    }
}
