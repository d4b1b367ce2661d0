using System.Text;

namespace Varnex.Platform;

/// <summary>
/// Appends each message as a line to a file, flushed at once so a crash keeps everything up to it.
/// A file that cannot be opened or written is reported to the fallback sink (the console) and the sink turns itself off.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly ILogSink _fallback;
    private readonly Func<string>? _stamp;
    private StreamWriter? _writer;

    /// <param name="stamp">Optional line prefix (a time of day, say) supplied by the host; the engine itself has no clock.</param>
    public FileLogSink(string path, ILogSink? fallback = null, Func<string>? stamp = null)
    {
        Path = path;
        _fallback = fallback ?? new ConsoleLogSink();
        _stamp = stamp;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _fallback.Write(LogLevel.Error, $"Log file {path} cannot be opened: {ex.Message}; logging to the console only.");
        }
    }

    public string Path { get; }

    public bool IsEnabled => _writer is not null;

    public void Write(LogLevel level, string message)
    {
        if (_writer is null) return;
        try
        {
            if (_stamp is not null)
            {
                _writer.Write(_stamp());
                _writer.Write(' ');
            }
            _writer.Write(level switch
            {
                LogLevel.Info => "[Info] ",
                LogLevel.Warning => "[Warning] ",
                _ => "[Error] ",
            });
            _writer.WriteLine(message);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            TurnOff();
            _fallback.Write(LogLevel.Error, $"Log file {Path} cannot be written: {ex.Message}; logging to the console only.");
        }
    }

    public void Dispose() => TurnOff();

    private void TurnOff()
    {
        StreamWriter? w = _writer;
        _writer = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException)
        {
            // The last flush failed; the sink is off either way.
        }
    }
}
