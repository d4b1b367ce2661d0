using System.Globalization;

namespace Varnex.Platform;

/// <summary>The time of day, as the host gives it. The engine never reads it itself; the desktop hands in the system's.</summary>
public interface IWallClock
{
    DateTimeOffset Now { get; }
}

/// <summary>A wall clock moved by hand (tests, and sessions with no host clock).</summary>
public sealed class ManualWallClock : IWallClock
{
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A wall clock read through the host's function.</summary>
public sealed class FuncWallClock(Func<DateTimeOffset> read) : IWallClock
{
    public DateTimeOffset Now => read();
}

/// <summary>Keeps one moment (Unix milliseconds, 64-bit) across sessions: the last moment a session reached.</summary>
public interface IMomentStore
{
    /// <summary>The kept moment, or null when there is none (first launch) or it cannot be read.</summary>
    long? Read();

    /// <summary>Keeps <paramref name="unixMilliseconds"/>; <paramref name="durable"/> waits until it is on the disk.</summary>
    void Write(long unixMilliseconds, bool durable = false);
}

/// <summary>The moment kept in memory: what a restart of the same services would read.</summary>
public sealed class MemoryMomentStore : IMomentStore
{
    public long? Value { get; set; }

    public int Writes { get; private set; }

    public long? Read() => Value;

    public void Write(long unixMilliseconds, bool durable = false)
    {
        Value = unixMilliseconds;
        Writes++;
    }
}

/// <summary>
/// The moment in a small text file of its own in the data folder: the decimal Unix milliseconds, written through a
/// temporary file renamed into place, so a kill leaves the old moment or the new one. A file that cannot be read
/// counts as no moment; one that cannot be written is said once in the log.
/// </summary>
public sealed class FileMomentStore(DataFolder folder, string fileName, Log log) : IMomentStore
{
    private bool _writeFailed;
    private string? _target;
    private string? _temp;

    public string Path => folder.PathOf(fileName);

    public long? Read()
    {
        try
        {
            if (!folder.Exists(fileName)) return null;
            string text = folder.ReadText(fileName).Trim();
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
            log.Warning($"The last moment seen in {Path} cannot be read ('{(text.Length > 40 ? text[..40] : text)}'); no time away is counted this start.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The last moment seen in {Path} cannot be read ({ex.Message.TrimEnd('.')}); no time away is counted this start.");
            return null;
        }
    }

    public void Write(long unixMilliseconds, bool durable = false)
    {
        try
        {
            // The digits are formatted on the stack and the paths kept: the write is made at every checkpoint.
            Span<byte> digits = stackalloc byte[20];
            unixMilliseconds.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
            _target ??= folder.PathOf(fileName);
            _temp ??= _target + ".tmp";
            folder.WriteFile(_target, _temp, digits[..length], durable);
            if (_writeFailed) log.Info($"The last moment seen is written to {Path} again.");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) log.Warning($"The last moment seen cannot be written to {Path} ({ex.Message.TrimEnd('.')}); it is tried again at the next checkpoint.");
            _writeFailed = true;
        }
    }
}
