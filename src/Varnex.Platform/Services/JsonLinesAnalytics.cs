using System.Buffers;
using System.Text.Json;

namespace Varnex.Platform;

/// <summary>
/// Analytics events kept on this machine, one JSON object per line, e.g.
/// {"seq":3,"event":"progression","status":"start","progression":"Tutorial","gameTime":12.5,"wallClock":"2025-05-01T10:00:00.0000000+02:00"}.
/// The sequence number carries on from the last line already in the file. The game time is the sending scene's;
/// the wall-clock time comes from the host (the engine has no wall clock) and is left out when it gives none.
/// A file that cannot be written is logged once and the events are dropped; nothing is thrown.
/// Lines reach the system at once and the disk within <see cref="SyncSeconds"/> of engine time, or after
/// <see cref="SyncLines"/> lines, whichever comes first.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IServiceUpkeep, IDisposable
{
    public const double SyncSeconds = 2;
    public const int SyncLines = 32;

    private readonly Log _log;
    private readonly Func<DateTimeOffset>? _wallClock;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private FileStream? _file;
    private bool _failed;
    private int _unsynced;
    private double _lastSync;

    public JsonLinesAnalytics(string path, Log log, Func<DateTimeOffset>? wallClock = null)
    {
        Path = path;
        _log = log;
        _wallClock = wallClock;
        _json = new Utf8JsonWriter(_buffer);
        try
        {
            Sequence = ReadLastSequence(path);
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(ex);
        }
    }

    public string Path { get; }

    /// <summary>Number of the last event written (0 before any).</summary>
    public long Sequence { get; private set; }

    public bool IsEnabled => _file is not null;

    public void Progression(ProgressionStatus status, string progression, double gameTime)
    {
        if (_file is null) return;
        _buffer.Clear();
        _json.Reset();
        _json.WriteStartObject();
        _json.WriteNumber("seq", Sequence + 1);
        _json.WriteString("event", "progression");
        _json.WriteString("status", status == ProgressionStatus.Start ? "start" : "complete");
        _json.WriteString("progression", progression);
        _json.WriteNumber("gameTime", Math.Round(gameTime, 3));
        if (_wallClock is not null) _json.WriteString("wallClock", _wallClock());
        _json.WriteEndObject();
        _json.Flush();
        try
        {
            _file.Write(_buffer.WrittenSpan);
            _file.WriteByte((byte)'\n');
            _file.Flush();
            Sequence++;
            if (++_unsynced >= SyncLines) Sync();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    /// <summary>Lines still only in the system's cache.</summary>
    public int UnsyncedLines => _unsynced;

    public void Upkeep(double seconds)
    {
        if (_unsynced == 0)
        {
            _lastSync = seconds;
            return;
        }
        if (seconds - _lastSync < SyncSeconds) return;
        _lastSync = seconds;
        Sync();
    }

    private void Sync()
    {
        if (_file is null) return;
        try
        {
            _file.Flush(flushToDisk: true);
            _unsynced = 0;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    public void Dispose()
    {
        if (_unsynced > 0) Sync();
        _json.Dispose();
        CloseFile();
    }

    private void Fail(Exception ex)
    {
        CloseFile();
        if (_failed) return;
        _failed = true;
        _log.Error($"Analytics file {Path} cannot be written: {ex.Message}; events of this session are not recorded.");
    }

    private void CloseFile()
    {
        FileStream? f = _file;
        _file = null;
        try
        {
            f?.Dispose();
        }
        catch (IOException)
        {
            // Closing a file on a failed disk may fail too; it is closed either way.
        }
    }

    /// <summary>The "seq" of the last complete line, read from the file's tail; 0 for a missing or unreadable file.</summary>
    private static long ReadLastSequence(string path)
    {
        if (!File.Exists(path)) return 0;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int length = (int)Math.Min(f.Length, 4096);
        if (length == 0) return 0;
        byte[] tail = new byte[length];
        f.Seek(-length, SeekOrigin.End);
        f.ReadExactly(tail);
        ReadOnlySpan<byte> span = tail;
        // A line cut short by a crash has no newline: look at the last complete one.
        int end = span.LastIndexOf((byte)'\n');
        if (end < 0) return 0;
        span = span[..end];
        int start = span.LastIndexOf((byte)'\n') + 1;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(tail.AsMemory(start, end - start));
            return doc.RootElement.TryGetProperty("seq", out JsonElement seq) && seq.TryGetInt64(out long n) ? n : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }
}
