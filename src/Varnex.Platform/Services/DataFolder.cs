namespace Varnex.Platform;

/// <summary>The application's data folder and the text files in it.</summary>
public sealed class DataFolder
{
    public const string AppFolderName = "varnex";

    public DataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// The folder to use: <paramref name="overridePath"/> (from --data-dir) if given, else $XDG_DATA_HOME/varnex,
    /// else ~/.local/share/varnex. <paramref name="environment"/> reads environment variables (tests pass their own).
    /// </summary>
    public static DataFolder Resolve(string? overridePath, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(overridePath)) return new DataFolder(System.IO.Path.GetFullPath(overridePath));

        // The XDG base directory convention ignores relative values.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return new DataFolder(System.IO.Path.Combine(xdg, AppFolderName));

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return new DataFolder(System.IO.Path.Combine(home, ".local", "share", AppFolderName));
    }

    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    public string ReadText(string fileName) => File.ReadAllText(PathOf(fileName));

    /// <summary>
    /// Writes through a temporary file renamed into place, so a crash never leaves half a file. The file is on the
    /// disk before the rename and the rename itself once the folder is synced, so a power cut leaves the old
    /// text or the new, never an empty file. Without <paramref name="durable"/> nothing waits for the disk: a kill
    /// still leaves the old text or the new.
    /// </summary>
    public void WriteText(string fileName, string text, bool durable = true)
    {
        Directory.CreateDirectory(Path);
        string target = PathOf(fileName);
        string temp = target + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            file.Write(bytes);
            file.Flush(flushToDisk: durable);
        }
        File.Move(temp, target, overwrite: true);
        if (durable) SyncFolder(Path);
    }

    /// <summary>Syncs a folder's entries (a rename in it) to the disk; where folders cannot be opened (Windows) the rename is durable already.</summary>
    internal static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = NativeFolder.open(folder, NativeFolder.ReadOnlyDirectory);
        if (fd < 0) throw new IOException($"Cannot open folder {folder} to sync it (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}).");
        try
        {
            if (NativeFolder.fsync(fd) != 0) throw new IOException($"Cannot sync folder {folder} (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            _ = NativeFolder.close(fd);
        }
    }

    public void Delete(string fileName) => File.Delete(PathOf(fileName));

    /// <summary>Moves a file out of the way under the first free name "name.suffix-1", "-2", ...; returns that name.</summary>
    public string MoveAside(string fileName, string suffix)
    {
        for (int i = 1; ; i++)
        {
            string aside = fileName + "." + suffix + "-" + i;
            if (File.Exists(PathOf(aside)) || Directory.Exists(PathOf(aside))) continue;
            File.Move(PathOf(fileName), PathOf(aside));
            return aside;
        }
    }

    /// <summary>Creates the folder if needed and proves a file can be written and removed in it.</summary>
    public bool TryEnsureWritable(out string error)
    {
        string probe = PathOf(".write-probe");
        try
        {
            Directory.CreateDirectory(Path);
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
    }
}

/// <summary>The POSIX calls for syncing a folder, which .NET cannot open as a file.</summary>
internal static class NativeFolder
{
    // O_RDONLY | O_DIRECTORY (Linux value; macOS ignores an unknown flag for a plain open of a folder).
    public static readonly int ReadOnlyDirectory = OperatingSystem.IsLinux() ? 0x10000 : 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int close(int fd);
}
