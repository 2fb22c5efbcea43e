namespace Korvastad.Engine.Core;

/// <summary>How serious a debug-log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where debug-log lines go: the console in a window, a readable buffer in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes lines to standard error; the sink of last resort.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(Line(level, message));

    /// <summary>A line as the terminal and the log file show it: warnings and errors say so first.</summary>
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "warning: " + message,
        LogLevel.Error => "error: " + message,
        _ => message,
    };
}

/// <summary>
/// The terminal's share of the log: warnings and errors only, every line when verbose. A player who starts the
/// game from a terminal sees what went wrong, not the game's running commentary.
/// </summary>
public sealed class TerminalLogSink(bool verbose) : ILogSink
{
    public bool Verbose { get; } = verbose;

    public void Write(LogLevel level, string message)
    {
        if (Verbose || level != LogLevel.Info)
        {
            Console.Error.WriteLine(ConsoleLogSink.Line(level, message));
        }
    }
}

/// <summary>Hands every line to each of its sinks in turn.</summary>
public sealed class TeeLogSink(params ILogSink[] sinks) : ILogSink
{
    private readonly ILogSink[] _sinks = sinks;

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < _sinks.Length; i++)
        {
            _sinks[i].Write(level, message);
        }
    }
}

/// <summary>Keeps every line so a test can read what the game logged.</summary>
public sealed class BufferLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly object _gate = new();

    /// <summary>Also echo to the console (useful when a test fails).</summary>
    public bool Echo { get; set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }

        if (Echo)
        {
            Console.Error.WriteLine(message);
        }
    }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_gate)
            {
                var list = new List<string>(_lines.Count);
                foreach (var line in _lines)
                {
                    list.Add(line.Message);
                }

                return list;
            }
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                var list = new List<string>();
                foreach (var line in _lines)
                {
                    if (line.Level == LogLevel.Error)
                    {
                        list.Add(line.Message);
                    }
                }

                return list;
            }
        }
    }

    public bool Contains(string message)
    {
        lock (_gate)
        {
            foreach (var line in _lines)
            {
                if (line.Message == message)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}

/// <summary>The debug log. Plain lines for whoever maintains the game; never shown to the player.</summary>
public static class Log
{
    private static readonly ConsoleLogSink Fallback = new();

    private static ILogSink Sink => Runtime.CurrentOrNull?.LogSink ?? Fallback;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);

    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);

    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}
