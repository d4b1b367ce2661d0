using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>
/// The desktop program's refusals and exit codes, run in-process on the paths that open no window: what is refused
/// is refused before anything is written, and errors logged while the services start count like later ones.
/// </summary>
[Collection(nameof(DesktopRunTests))]
public sealed class DesktopRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varnex-run-" + Guid.NewGuid().ToString("N"));

    public DesktopRunTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        foreach (string path in Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories))
        {
            // Tests leave read-only parts behind on purpose.
            File.SetAttributes(path, FileAttributes.Normal);
        }
        Directory.Delete(_root, recursive: true);
    }

    private string In(string name) => Path.Combine(_root, name);

    [Fact]
    public void An_unknown_scene_is_refused_with_exit_2_before_the_data_folder_is_made()
    {
        string data = In("data");
        Assert.Equal(2, Program.Main(["--scene", "NoSuchScene", "--data-dir", data]));
        Assert.False(Directory.Exists(data));
        Assert.Equal(2, Program.Main(["--headless", "--scene", "NoSuchScene", "--data-dir", data]));
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("file/shot.png", "is a file, not a folder")]
    [InlineData("file/deeper/shot.png", "is a file, not a folder")]
    [InlineData("taken.png", "that is a folder")]
    public void A_screenshot_that_cannot_be_written_is_refused_with_exit_2_before_the_run(string target, string reason)
    {
        File.WriteAllText(In("file"), "not a folder");
        Directory.CreateDirectory(In("taken.png"));
        string shot = In(target);
        Assert.Contains(reason, ScreenshotTarget.Problem(shot));

        // --frames would open a window: refused first, so none is opened and no data folder is made.
        string data = In("data");
        Assert.Equal(2, Program.Main(["--frames", "5", "--screenshot", shot, "--data-dir", data]));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_screenshot_in_a_missing_folder_is_fine_and_the_folder_is_made()
    {
        string shot = In("new/folder/shot.png");
        Assert.Null(ScreenshotTarget.Problem(shot));
        Assert.True(Directory.Exists(In("new/folder")));
        // The check leaves nothing behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(In("new/folder")));
    }

    [Fact]
    public void A_headless_run_plays_quits_cleanly_and_exits_0_on_a_writable_folder()
    {
        string data = In("data");
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "--game-minutes", "0.5", "--data-dir", data]));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        // The store was closed: no write-ahead log is left beside it.
        Assert.False(File.Exists(Path.Combine(data, "prefs.db-wal")) && new FileInfo(Path.Combine(data, "prefs.db-wal")).Length > 0);
    }

    [Theory]
    // A data folder that is a file: the session falls back to memory and says so as an error.
    [InlineData("file")]
    // A store that is not a database.
    [InlineData("garbage")]
    public void Errors_logged_while_the_services_start_make_a_scripted_run_exit_3(string damage)
    {
        string data = In("data");
        if (damage == "file")
        {
            File.WriteAllText(data, "a file where the folder should be");
        }
        else
        {
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, "prefs.db"), [.. Enumerable.Repeat((byte)0x5A, 8192)]);
        }
        Assert.Equal(3, Program.Main(["--headless", "--game-minutes", "0.05", "--data-dir", data]));
    }
}
