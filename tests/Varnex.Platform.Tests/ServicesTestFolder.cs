/*
 * Gives tests a scratch folder and a way to make a path refuse writes, both undone on Dispose. A
 * ReadOnlyPath inside a TempFolder has to be disposed first, since a folder that still refuses
 * writes cannot be emptied.
 */
namespace Varnex.Platform.Tests;

/// <summary>A fresh temporary folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "varnex-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still open on Windows, leaves the folder behind
            // rather than failing the test; other exceptions pass through.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Makes a file or folder unwritable for the length of a test. Permission bits do not stop root, so under root
/// the path is also made immutable; <see cref="Works"/> is false where neither can be done.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private readonly bool _immutable;

    public ReadOnlyPath(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, _mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        // Tests the effect by writing, since mode bits alone do not bind root. An ordinary user
        // stops here with Works still true.
        if (!IsWritable()) return;
        _immutable = Chattr("+i");
        Works = !IsWritable();
    }

    public bool Works { get; } = true;

    public void Dispose()
    {
        // The immutable flag goes first, because the mode of an immutable file cannot be changed.
        if (_immutable) Chattr("-i");
        File.SetUnixFileMode(_path, _mode);
    }

    /// <summary>
    /// A folder is tried by creating and deleting a file, a file by opening it for writing, which
    /// leaves its content alone.
    /// </summary>
    private bool IsWritable()
    {
        try
        {
            if (Directory.Exists(_path))
            {
                string probe = System.IO.Path.Combine(_path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var f = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives false when chattr is missing, fails to start or exits with an error, for instance on a
    /// file system without the flag.
    /// </summary>
    private bool Chattr(string flag)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, _path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            if (p is null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
