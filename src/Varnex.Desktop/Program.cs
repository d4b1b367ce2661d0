namespace Varnex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Varnex");
        return 0;
    }
}
