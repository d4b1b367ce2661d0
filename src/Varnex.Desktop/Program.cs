namespace Varnex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"Varnex: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            // Read from the program itself: no window, data folder or store is touched.
            Console.WriteLine($"Varnex {BuildInfo.Version} (commit {BuildInfo.Commit})");
            return 0;
        }
        if (options.CheckPng is { } png) return CheckPng(png);
        if (options.WriteIcon is { } icon) return AppIcon.Write(icon) ? 0 : 1;
        // Nothing is built from a content file that fails its check: no half-built shop.
        if (ContentStart.Load(options) is { } contentError) return ContentStart.Refuse(options, contentError);

        try
        {
            return new DesktopApp(options).Run();
        }
        catch (DllNotFoundException ex)
        {
            Console.Error.WriteLine($"Varnex: a native library is missing ({ex.Message}).");
            return 1;
        }
        catch (Exception ex)
        {
            // A scene that cannot be built, a data folder that cannot be made: say what, and fail.
            Console.Error.WriteLine($"Varnex: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(ex.StackTrace);
            return 1;
        }
    }

    private static int CheckPng(string path)
    {
        try
        {
            PngSummary s = PngCheck.Summarize(path);
            Console.WriteLine($"{path}: {s.Width}x{s.Height}, {s.DistinctColours} colours, the commonest covers {s.DominantShare:P1}");
            if (!s.IsBlank) return 0;
            Console.Error.WriteLine($"{path}: the picture is blank (a single colour).");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: not a readable PNG ({ex.Message}).");
            return 1;
        }
    }
}
