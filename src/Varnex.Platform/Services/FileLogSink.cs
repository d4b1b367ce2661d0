using System.Buffers;
using System.Globalization;
using System.Text;

namespace Varnex.Platform;

/// <summary>
/// Writes a log line's prefix (a time of day, say) into <paramref name="destination"/>: false, with nothing kept,
/// when it needs more room than that.
/// </summary>
public delegate bool LogStamp(Span<char> destination, out int written);

/// <summary>
/// Appends each message as a line to a file. Lines are gathered in memory and written on the engine's clock
/// (every <see cref="FlushSeconds"/>) and at once for every warning or error, so the lines that explain a failure
/// reach the file before it. A line repeated as it stands within <see cref="RepeatSeconds"/> is written once, then
/// one "(repeated N times)" line. Past <see cref="RotateBytes"/> the file becomes "name.1" (one old file, replacing
/// the one before) and a new one is started. A file that cannot be opened or written is reported to the fallback
/// sink (the console) once; its lines are kept in memory (up to <see cref="KeptBytes"/>) and the file is tried again
/// every <see cref="RetrySeconds"/>, so the log carries on once the disk takes it.
/// </summary>
public sealed class FileLogSink : ISpanLogSink, IDisposable
{
    public const double FlushSeconds = 1;
    public const double RepeatSeconds = 1;
    public const double RetrySeconds = 5;
    public const long RotateBytes = 5L * 1024 * 1024;
    public const int KeptBytes = 256 * 1024;

    private static readonly UTF8Encoding _utf8 = new(false);

    private readonly ILogSink _fallback;
    private readonly Func<string>? _stamp;
    private readonly LogStamp? _stampChars;
    private readonly Func<double>? _clock;
    private readonly Lock _gate = new();
    private FileStream? _file;
    private long _fileLength;
    private char[] _chars = new char[16 * 1024];
    private int _charCount;
    private byte[] _bytes = [];
    private int _dropped;
    private bool _failing;
    private bool _disposed;
    private double _lastFlush;
    private double _nextRetry;

    // The last line written, kept to tell a repeat: _lastLength < 0 when there is none.
    private char[] _last = new char[256];
    private int _lastLength = -1;
    private LogLevel _lastLevel;
    private double _lastWrittenAt;
    private int _repeats;

    /// <param name="stamp">Optional line prefix (a time of day, say) supplied by the host; the engine itself has no clock.</param>
    /// <param name="clock">Engine seconds, for the repeat window (without one, repeats are written as they come); the
    /// flushes and retries run in <see cref="Upkeep"/>.</param>
    public FileLogSink(string path, ILogSink? fallback = null, Func<string>? stamp = null, Func<double>? clock = null)
    {
        Path = path;
        _fallback = fallback ?? new ConsoleLogSink();
        _stamp = stamp;
        _clock = clock;
        if (!TryOpen(out Exception? error)) Fail($"Log file {path} cannot be opened: {error!.Message}; logging to the console only.", 0);
    }

    /// <param name="stamp">Line prefix written straight into the line, so stamping a line makes no string.</param>
    public FileLogSink(string path, ILogSink? fallback, LogStamp stamp, Func<double>? clock = null)
        : this(path, fallback, (Func<string>?)null, clock)
    {
        _stampChars = stamp;
    }

    public string Path { get; }

    /// <summary>
    /// The desktop's stamp, "yyyy-MM-dd HH:mm:ss.fff game S.SSs": the wall-clock time, then the game time. Each part
    /// is formatted on its own, straight into the line; the wall-clock part digit by digit, since a custom date
    /// format is read again at every line.
    /// </summary>
    public static bool TryWriteStamp(Span<char> destination, out int written, DateTime wallClock, float gameSeconds)
    {
        written = 0;
        const int Clock = 23;
        if (destination.Length < Clock + 6) return false;
        wallClock.Deconstruct(out int year, out int month, out int day);
        Digits(destination[..4], year);
        destination[4] = '-';
        Digits(destination.Slice(5, 2), month);
        destination[7] = '-';
        Digits(destination.Slice(8, 2), day);
        destination[10] = ' ';
        Digits(destination.Slice(11, 2), wallClock.Hour);
        destination[13] = ':';
        Digits(destination.Slice(14, 2), wallClock.Minute);
        destination[16] = ':';
        Digits(destination.Slice(17, 2), wallClock.Second);
        destination[19] = '.';
        Digits(destination.Slice(20, 3), wallClock.Millisecond);
        " game ".CopyTo(destination[Clock..]);
        int at = Clock + 6;
        if (!gameSeconds.TryFormat(destination[at..], out int n, "F2", CultureInfo.InvariantCulture)) return false;
        at += n;
        if (at >= destination.Length) return false;
        destination[at++] = 's';
        written = at;
        return true;
    }

    /// <summary>The last <paramref name="into"/>.Length decimal digits of <paramref name="value"/> (not negative), zeros in front.</summary>
    private static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + (value % 10));
            value /= 10;
        }
    }

    /// <summary>The file's name once it is rotated: the one old file kept.</summary>
    public string OldPath => Path + ".1";

    /// <summary>True while the file is open and taking lines.</summary>
    public bool IsEnabled
    {
        get
        {
            lock (_gate) return _file is not null;
        }
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_disposed) return;
            double now = Now;
            if (_clock is not null && level == _lastLevel && _lastLength >= 0 && message.SequenceEqual(_last.AsSpan(0, _lastLength)) && now - _lastWrittenAt < RepeatSeconds)
            {
                _repeats++;
                return;
            }
            EndRepeats();
            Append(level, message);
            if (_last.Length < message.Length) _last = new char[Math.Max(message.Length, _last.Length * 2)];
            message.CopyTo(_last);
            _lastLength = message.Length;
            _lastLevel = level;
            _lastWrittenAt = now;
            // What explains a failure must be on the disk before the failure can take the process down.
            if (level >= LogLevel.Warning) Flush(now);
        }
    }

    /// <summary>Flushes on the timer, closes a run of repeats whose second has passed, and retries a file that failed.</summary>
    public void Upkeep(double seconds)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_repeats > 0 && seconds - _lastWrittenAt >= RepeatSeconds) EndRepeats();
            if (_failing)
            {
                if (seconds < _nextRetry) return;
                _nextRetry = seconds + RetrySeconds;
                if (_file is null && !TryOpen(out _)) return;
                Flush(seconds);
                return;
            }
            if (seconds - _lastFlush >= FlushSeconds) Flush(seconds);
        }
    }

    /// <summary>Writes what is gathered now (the desktop calls it through <see cref="Dispose"/>; tests call it directly).</summary>
    public void Flush()
    {
        lock (_gate) Flush(Now);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            EndRepeats();
            Flush(Now);
            _disposed = true;
            Close();
        }
    }

    private double Now => _clock?.Invoke() ?? _lastFlush;

    private void EndRepeats()
    {
        // One repeat is as short written out as counted.
        if (_repeats == 1)
        {
            Append(_lastLevel, _last.AsSpan(0, _lastLength));
        }
        else if (_repeats > 1)
        {
            // "(repeated N times)", put together without a string.
            Span<char> line = stackalloc char[48];
            "(repeated ".CopyTo(line);
            _repeats.TryFormat(line[10..], out int n, provider: CultureInfo.InvariantCulture);
            n += 10;
            " times)".CopyTo(line[n..]);
            Append(_lastLevel, line[..(n + 7)]);
        }
        _repeats = 0;
        _lastLength = -1;
    }

    private void Append(LogLevel level, ReadOnlySpan<char> message)
    {
        char[]? rented = null;
        Span<char> room = stackalloc char[128];
        scoped ReadOnlySpan<char> stamp = default;
        bool stamped = false;
        if (_stampChars is not null)
        {
            stamped = true;
            int written;
            while (!_stampChars(room, out written))
            {
                // A stamp longer than the room on the stack: ever larger rented room, handed back below.
                int size = room.Length * 2;
                if (rented is not null) ArrayPool<char>.Shared.Return(rented);
                rented = ArrayPool<char>.Shared.Rent(size);
                room = rented;
            }
            stamp = room[..written];
        }
        else if (_stamp?.Invoke() is { } text)
        {
            stamped = true;
            stamp = text;
        }
        try
        {
            Append(level, stamped, stamp, message);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    private void Append(LogLevel level, bool stamped, ReadOnlySpan<char> stamp, ReadOnlySpan<char> message)
    {
        string tag = level switch
        {
            LogLevel.Info => "[Info] ",
            LogLevel.Warning => "[Warning] ",
            _ => "[Error] ",
        };
        int length = (stamped ? stamp.Length + 1 : 0) + tag.Length + message.Length + Environment.NewLine.Length;
        if (_charCount + length > _chars.Length)
        {
            if (_failing && _charCount + length > KeptBytes)
            {
                // Nothing reaches the disk: keep the first lines, count the rest.
                _dropped++;
                return;
            }
            if (!_failing) Flush(Now);
            if (_charCount + length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + length));
        }
        if (stamped)
        {
            Put(stamp);
            _chars[_charCount++] = ' ';
        }
        Put(tag);
        Put(message);
        Put(Environment.NewLine);
    }

    private void Put(ReadOnlySpan<char> text)
    {
        text.CopyTo(_chars.AsSpan(_charCount));
        _charCount += text.Length;
    }

    private void Flush(double now)
    {
        _lastFlush = now;
        if (_file is null || _charCount == 0) return;
        int max = _utf8.GetMaxByteCount(_charCount);
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        int n = _utf8.GetBytes(_chars, 0, _charCount, _bytes, 0);
        try
        {
            // A part written before a failure would be written again after it: the file is trimmed back first.
            _file.Write(_bytes, 0, n);
            _file.Flush();
            _fileLength += n;
            _charCount = 0;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            TrimBack();
            Close();
            Fail($"Log file {Path} cannot be written: {ex.Message}; logging to the console only.", now);
            return;
        }
        if (_failing)
        {
            _failing = false;
            string lost = _dropped > 0 ? $" {_dropped} line(s) could not be kept meanwhile." : "";
            _dropped = 0;
            Append(LogLevel.Info, $"Log file {Path} is being written again.{lost}");
            Flush(now);
            return;
        }
        if (_fileLength >= RotateBytes) Rotate(now);
    }

    private void TrimBack()
    {
        try
        {
            _file?.SetLength(_fileLength);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The disk refuses even that; a line may then appear twice once it takes writes again.
        }
    }

    private bool TryOpen(out Exception? error)
    {
        error = null;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length >= RotateBytes) File.Move(Path, OldPath, overwrite: true);
            _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _fileLength = _file.Length;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = ex;
            Close();
            return false;
        }
    }

    private void Rotate(double now)
    {
        Close();
        try
        {
            File.Move(Path, OldPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept growing rather than lost; the next start tries again.
        }
        if (!TryOpen(out Exception? error)) Fail($"Log file {Path} cannot be opened: {error!.Message}; logging to the console only.", now);
    }

    private void Fail(string line, double now)
    {
        _nextRetry = now + RetrySeconds;
        if (_failing) return;
        _failing = true;
        _fallback.Write(LogLevel.Error, line);
    }

    private void Close()
    {
        FileStream? f = _file;
        _file = null;
        try
        {
            f?.Dispose();
        }
        catch (IOException)
        {
            // Nothing was left to flush; the sink is closed either way.
        }
    }
}
