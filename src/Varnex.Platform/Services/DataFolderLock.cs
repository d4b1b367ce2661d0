using System.Runtime.InteropServices;

namespace Varnex.Platform;

/// <summary>
/// This copy's hold on a data folder: one copy of the game at a time may use a folder, or the one that ends last
/// overwrites the other's session. The lock is the system's (an exclusive flock on the folder itself where folders
/// can be opened, else a lock file opened for this process alone), so it needs no file written into the folder
/// and goes with the process however the process ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file where a folder cannot be locked itself (Windows).</summary>
    public const string LockFileName = "varnex.lock";

    private int _fd = -1;
    private FileStream? _file;

    private DataFolderLock(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, making the folder if it is missing. Returns null when another
    /// copy (or another store in this process) holds it; <paramref name="problem"/> says why no lock could be
    /// taken at all (no folder can be made there), in which case a lock without a hold is returned: there is no
    /// folder for anyone to share.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        var held = new DataFolderLock(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return held;
        }
        return held.Take(out problem) ? held : null;
    }

    /// <summary>True while the system holds the folder for this copy.</summary>
    public bool IsHeld => _fd >= 0 || _file is not null;

    private bool Take(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsWindows())
        {
            int fd = Native.open(Folder, Native.ReadOnlyDirectory | Native.CloseOnExec);
            if (fd >= 0)
            {
                if (Native.flock(fd, Native.LockExclusive | Native.LockNonBlocking) == 0)
                {
                    _fd = fd;
                    return true;
                }
                int errno = Marshal.GetLastPInvokeError();
                _ = Native.close(fd);
                if (errno == Native.WouldBlock) return false;
                problem = $"the folder cannot be locked (errno {errno})";
                return true;
            }
            // A folder that cannot be opened for reading: fall back to a lock file if one can be made.
        }
        try
        {
            _file = new FileStream(System.IO.Path.Combine(Folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException ex) when (File.Exists(System.IO.Path.Combine(Folder, LockFileName)) && ex is not FileNotFoundException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return true;
        }
    }

    public void Dispose()
    {
        if (_fd >= 0)
        {
            _ = Native.close(_fd);
            _fd = -1;
        }
        _file?.Dispose();
        _file = null;
    }

    private static class Native
    {
        // Linux values; the lock falls back to a file where these do not apply.
        public static readonly int ReadOnlyDirectory = OperatingSystem.IsLinux() ? 0x10000 : 0;
        public static readonly int CloseOnExec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;
        public static readonly int WouldBlock = OperatingSystem.IsMacOS() ? 35 : 11;
        public const int LockExclusive = 2;
        public const int LockNonBlocking = 4;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int close(int fd);
    }
}
