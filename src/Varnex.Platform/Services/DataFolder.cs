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

    /// <summary>Writes through a temporary file renamed into place, so a crash never leaves half a file.</summary>
    public void WriteText(string fileName, string text)
    {
        Directory.CreateDirectory(Path);
        string target = PathOf(fileName);
        string temp = target + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            // On disk before the rename, or a power cut could leave the new name on an empty file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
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
