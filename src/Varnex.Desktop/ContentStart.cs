using Raylib_cs;
using Varnex.Game;

namespace Varnex.Desktop;

/// <summary>The content file read at start: the shop is built from it or not at all.</summary>
public static class ContentStart
{
    /// <summary>The exit status of a run whose content file fails its check.</summary>
    public const int DamagedContentExit = 2;

    /// <summary>The content file of this run: <c>--content FILE</c>, else the one beside the program.</summary>
    public static string PathOf(DesktopOptions options) => options.Content is { } given ? Path.GetFullPath(given) : ShopContent.DefaultPath;

    /// <summary>Reads and checks the content file and makes it current; returns what is wrong with it, or null.</summary>
    public static string? Load(DesktopOptions options)
    {
        try
        {
            ShopContent.Use(ContentLoader.Load(PathOf(options)));
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
    }

    /// <summary>Says what is wrong in the terminal and, for a windowed run where a window opens, in the window; exits 2.</summary>
    public static int Refuse(DesktopOptions options, string message)
    {
        Console.Error.WriteLine($"Varnex: the shop cannot be built from its content file.\n  {message}");
        if (!options.Headless) MessageWindow.Show("The shop cannot be built from its content file", message, "Fix the file and start again. Press any key to close.",
                options.Frames, options.Screenshot);
        return DamagedContentExit;
    }
}

/// <summary>A window that shows one message until it is closed or a key is pressed (or for a --frames run's frames).</summary>
public static class MessageWindow
{
    public static void Show(string title, string message, string hint, int frames, string? screenshot = null)
    {
        using DisplayProbe? display = DisplayProbe.Open(out string? problem);
        if (problem is not null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(960, 360, "Varnex");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        // The game's own type; this window writes no log (the data folder may be another copy's), and the terminal
        // already has the message.
        TextFont.Load(new Varnex.Platform.Log());
        string[] lines = Wrap(message, 960 - 48, 18);
        for (int frame = 0; !Raylib.WindowShouldClose() && (frames == 0 || frame < frames); frame++)
        {
            if (frame > 10 && Raylib.GetKeyPressed() != 0) break;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(35, 50, 74, 255));
            TextFont.Draw(title, new System.Numerics.Vector2(24, 24), 24, new Color(245, 192, 67, 255));
            for (int i = 0; i < lines.Length; i++) TextFont.Draw(lines[i], new System.Numerics.Vector2(24, 72 + (i * 24)), 18, Color.RayWhite);
            TextFont.Draw(hint, new System.Numerics.Vector2(24, 320), 18, Color.LightGray);
            if (frames > 0 && frame == frames - 1 && screenshot is not null) DesktopApp.SaveScreenshot(screenshot);
            Raylib.EndDrawing();
        }
        TextFont.Unload();
        Raylib.CloseWindow();
    }

    /// <summary>The message in lines no wider than <paramref name="width"/> pixels at <paramref name="size"/>, broken at spaces.</summary>
    private static string[] Wrap(string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && TextFont.Measure(longer, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return [.. lines];
    }
}
