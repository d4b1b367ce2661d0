using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The console sink, counting the errors that pass through it (a scripted run that logged any exits 3); lines below
/// <paramref name="shown"/> are counted past, not printed (a headless run keeps them for the log file).
/// </summary>
internal sealed class ErrorCounter(ILogSink inner, LogLevel shown = LogLevel.Info) : ISpanLogSink
{
    public int Count { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Count++;
        if (level >= shown) inner.Write(level, message);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level == LogLevel.Error) Count++;
        if (level < shown) return;
        if (inner is ISpanLogSink chars) chars.Write(level, message);
        else inner.Write(level, message.ToString());
    }
}
