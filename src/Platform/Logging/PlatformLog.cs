using System.Diagnostics;

namespace Thumpmeter.Platform.Logging;

/// <summary>Handler of <see cref="PlatformLog.MessageLogged"/>: the text, a stack trace (may be empty) and the kind.</summary>
public delegate void LogMessageHandler(string text, string stackTrace, LogType type);

/// <summary>
/// The platform log. Thread-safe: plugin threads log too. Lines go to the console (standard error, so that
/// standard output stays free for machine-readable results) and to any attached sinks.
/// </summary>
public static class PlatformLog
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();

    /// <summary>
    /// Raised on the logging thread for every message, after the sinks have written it, outside the log's lock.
    /// Adding and removing handlers is safe from any thread; a handler that throws is reported and skipped.
    /// </summary>
    public static event LogMessageHandler? MessageLogged;

    /// <summary>When false, nothing is written to the console (sinks and the event still see every message).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Least level written to the console (Log: everything; Warning keeps test output short).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static void Info(string message) => Write(message, string.Empty, LogType.Log);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, CaptureStack(), LogType.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            Write(message, CaptureStack(), LogType.Assert);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>Writes one message of the given kind; the entry point for every level.</summary>
    public static void Write(string message, string stackTrace, LogType type)
    {
        message ??= "Null";
        lock (Gate)
        {
            if (ConsoleEnabled && Severity(type) >= Severity(ConsoleLevel))
            {
                Console.Error.WriteLine($"[{Label(type)}] {message}");
            }

            foreach (var sink in Sinks)
            {
                try
                {
                    sink.Write(message, stackTrace, type);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A full disk or a closed file must not take logging callers down with it.
                    if (ConsoleEnabled)
                    {
                        Console.Error.WriteLine($"[Error] log sink {sink.GetType().Name} failed: {e.Message}");
                    }
                }
            }
        }

        var handlers = MessageLogged;
        if (handlers is null || _dispatching)
        {
            // A listener that logs while handling a message reaches the console and sinks, but not the
            // listeners again: that would recurse without end.
            return;
        }

        _dispatching = true;
        try
        {
            foreach (LogMessageHandler handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    lock (Gate)
                    {
                        if (ConsoleEnabled)
                        {
                            Console.Error.WriteLine($"[Error] log listener failed: {e.Message}");
                        }
                    }
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    [ThreadStatic] private static bool _dispatching;

    public static string Label(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Log => "Info",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };

    private static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
