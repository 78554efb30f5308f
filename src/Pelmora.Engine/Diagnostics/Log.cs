using System.Globalization;
using System.Text;

namespace Pelmora.Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>Detail for whoever digs into a run (start-up timings and the like): the log file keeps it, the terminal only with --verbose.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>Receives every line the log writes.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log: four levels (debug, info, warning, error), numbered placeholders ("Game State: {0} -> {1}"), written to every
/// registered sink. Standard error and a log file are the usual sinks; tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();

    /// <summary>True when some sink receives the lines (a host has started the log).</summary>
    public static bool HasSinks => sinks.Length > 0;

    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, format, args);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    /// <summary>Logs an exception as an error, the way a caught failure is reported.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString(), Array.Empty<object?>());

    public static void Write(LogLevel level, string format, params object?[] args)
    {
        string message = Format(format, args);
        var entry = new LogEntry(level, message, DateTime.Now);
        ILogSink[] current = sinks;
        foreach (ILogSink sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A sink that cannot write (full disk, closed file) must not take the game down.
            }
        }
    }

    /// <summary>Fills numbered placeholders with invariant-culture text; a format that does not parse is written as is.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return format;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            var sb = new StringBuilder(format);
            foreach (object? arg in args)
            {
                sb.Append(' ').Append(Convert.ToString(arg, CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Append(sink).ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>Removes every sink (file sinks are closed).</summary>
    public static void ClearSinks()
    {
        ILogSink[] old;
        lock (Gate)
        {
            old = sinks;
            sinks = Array.Empty<ILogSink>();
        }
        foreach (ILogSink sink in old)
        {
            (sink as IDisposable)?.Dispose();
        }
    }

    /// <summary>Starts capturing lines until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Writes lines to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        Console.Error.WriteLine(LogText.Line(entry));
    }
}

/// <summary>Appends lines to a log file, flushed per line so a crash keeps everything written before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            writer?.WriteLine(LogText.Line(entry));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}

internal static class LogText
{
    public static string Line(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            LogLevel.Debug => "DEBUG",
            _ => "INFO ",
        };
        return $"{entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {entry.Message}";
    }
}

/// <summary>Collects log lines for assertions; stops collecting when disposed.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();
    private int disposed;

    internal LogCapture()
    {
        Log.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Infos => Messages(LogLevel.Info);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries)
        {
            entries.Clear();
        }
    }

    void ILogSink.Write(in LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    // Removing a sink disposes it, so the second call must do nothing.
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            Log.RemoveSink(this);
        }
    }
}
