using System.Runtime.InteropServices;

namespace Varnex.Desktop;

/// <summary>
/// Checks that an X display can be reached before the window opens: the bundled window library talks X11
/// only, and when it cannot connect it crashes instead of reporting the error. The checking connection stays
/// open until the window has closed: an X server resets when its last client leaves, and a window connecting
/// during that reset is refused, so a connection closed just before the window opens can make it fail.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    // A server that is resetting refuses connections for a moment; a few tries get past that.
    private const int Attempts = 5;
    private const int RetryMilliseconds = 200;

    private IntPtr _connection;

    private DisplayProbe(IntPtr connection) => _connection = connection;

    /// <summary>Connects to the display and holds the connection (null where no X display is needed); else says why not.</summary>
    public static DisplayProbe? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "DISPLAY is not set; the window needs X11 (XWayland on a Wayland desktop)";
            return null;
        }
        try
        {
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                IntPtr connection = XOpenDisplay(IntPtr.Zero);
                if (connection != IntPtr.Zero) return new DisplayProbe(connection);
                if (attempt < Attempts) Thread.Sleep(RetryMilliseconds);
            }
            problem = $"cannot connect to the X display '{display}'";
            return null;
        }
        catch (DllNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        _ = XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
