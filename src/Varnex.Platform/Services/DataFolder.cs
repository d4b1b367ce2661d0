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
        string target = PathOf(fileName);
        WriteFile(target, target + ".tmp", System.Text.Encoding.UTF8.GetBytes(text), durable);
    }

    /// <summary>
    /// <see cref="WriteText"/> for bytes given as they are, to a file whose path and temporary path the caller keeps:
    /// a small file written again and again (the last moment seen) allocates next to nothing.
    /// </summary>
    public void WriteFile(string target, string temp, ReadOnlySpan<byte> bytes, bool durable)
    {
        if (!Directory.Exists(Path)) Directory.CreateDirectory(Path);
        try
        {
            using (Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                if (durable) RandomAccess.FlushToDisk(file);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the temporary file half written: it is no use to anyone.
            TryDelete(temp);
            throw;
        }
        if (durable) SyncFolder(Path);
    }

    /// <summary>
    /// Why a write to <paramref name="fileName"/> failed, in words the player can read: "the disk is full",
    /// "saveFile.json is read-only" or "saveFile.json cannot be written".
    /// </summary>
    public static string WriteProblem(Exception ex, string fileName)
    {
        const int NoSpace = 28, ReadOnlyFileSystem = 30, DiskFull = 112, HandleDiskFull = 39;
        int code = ex.HResult & 0xFFFF;
        return ex switch
        {
            IOException when code is NoSpace or DiskFull or HandleDiskFull || ex.Message.Contains("No space left", StringComparison.Ordinal) => "the disk is full",
            UnauthorizedAccessException => $"{fileName} is read-only",
            IOException when code == ReadOnlyFileSystem || ex.Message.Contains("Read-only file system", StringComparison.Ordinal) => $"{fileName} is read-only",
            _ => $"{fileName} cannot be written",
        };
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start, once the folder takes writes again.
        }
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

    /// <summary>Moves a file (or a folder standing in its place) out of the way under the first free name "name.suffix-1", "-2", ...; returns that name.</summary>
    public string MoveAside(string fileName, string suffix)
    {
        for (int i = 1; ; i++)
        {
            string aside = fileName + "." + suffix + "-" + i;
            if (File.Exists(PathOf(aside)) || Directory.Exists(PathOf(aside))) continue;
            if (Directory.Exists(PathOf(fileName))) Directory.Move(PathOf(fileName), PathOf(aside));
            else File.Move(PathOf(fileName), PathOf(aside));
            return aside;
        }
    }

    /// <summary>The temporary files a write in progress leaves when its copy is killed: never read, so only in the way.</summary>
    private const string ProbeName = ".write-probe";

    /// <summary>
    /// Removes what a copy killed mid-write left: the probe and every "*.tmp" of an atomic write. Call it only
    /// while this copy holds the folder's lock, or it could take a file another copy is writing. Returns the names removed.
    /// </summary>
    public IReadOnlyList<string> RemoveLeftovers()
    {
        var removed = new List<string>();
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(Path, "*.tmp").Select(p => System.IO.Path.GetFileName(p)).Append(ProbeName).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return removed;
        }
        foreach (string name in candidates)
        {
            string path = PathOf(name);
            if (!File.Exists(path)) continue;
            try
            {
                File.Delete(path);
                removed.Add(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A read-only folder keeps it; the next start that can write removes it.
            }
        }
        return removed;
    }

    /// <summary>Creates the folder if needed and proves a file can be written and removed in it.</summary>
    public bool TryEnsureWritable(out string error)
    {
        string probe = PathOf(ProbeName);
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
            // A full disk makes the probe and then refuses its text.
            TryDelete(probe);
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
