using System.Globalization;
using System.Runtime.CompilerServices;

namespace Varnex.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>A sink that also takes a line as characters, so a line built for it never has to become a string.</summary>
public interface ISpanLogSink : ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> message);
}

/// <summary>The engine log. Messages are kept exactly as given; sinks decide how to show them.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>True when some sink reads the messages; without one, interpolated messages are never built.</summary>
    public bool IsEnabled => _sinks.Count > 0;

    /// <summary>While set, information lines are dropped unbuilt (a fast run of simulated time); warnings and errors still go out.</summary>
    public bool InfoHeld { get; set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An info line built (with the invariant culture) only when a sink will read it.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogMessage message)
    {
        if (!message.IsBuilt) return;
        Write(LogLevel.Info, message.Text);
        message.Clear();
    }

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && InfoHeld) return;
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(level, message);
            }
            catch (IOException)
            {
                // A sink that cannot write (disk full, closed console) must not stop the game.
            }
        }
    }

    /// <summary>A line given as characters: sinks that take characters get them as they are, the others one string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level == LogLevel.Info && InfoHeld) return;
        string? text = null;
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                if (_sinks[i] is ISpanLogSink chars) chars.Write(level, message);
                else _sinks[i].Write(level, text ??= message.ToString());
            }
            catch (IOException)
            {
                // A sink that cannot write (disk full, closed console) must not stop the game.
            }
        }
    }
}

/// <summary>Builds a log line from an interpolated string only when the log has a sink to write it to.</summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private DefaultInterpolatedStringHandler _text;

    public LogMessage(int literalLength, int formattedCount, Log log, out bool isEnabled)
    {
        isEnabled = log.IsEnabled && !log.InfoHeld;
        IsBuilt = isEnabled;
        _text = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    internal bool IsBuilt { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    // The line as built so far; valid until Clear, which hands the buffer back.
    internal ReadOnlySpan<char> Text => _text.Text;

    internal void Clear() => _text.Clear();
}

/// <summary>Keeps every message, for tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;

    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public void Write(LogLevel level, string message) => _entries.Add((level, message));

    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    public int Count(string message) => _entries.Count(e => e.Message == message);

    public void Clear() => _entries.Clear();
}

public sealed class ConsoleLogSink : ISpanLogSink
{
    /// <summary>Lines below this level are not shown (the log file keeps them).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        TextWriter w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel) return;
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Write(level, message.ToString());
    }
}
