using System.Collections.Concurrent;
using System.Globalization;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using ConsoleLog = Thumpmeter.App.PlixLoggerConsole.Log;

namespace Thumpmeter.App;

public sealed partial class PlixLogger
{
    /// <summary>Most entries each console list keeps; the oldest goes first.</summary>
    public const int MaxEntries = 300;

    // "[" + 19-character stamp + "] ".
    private const int StampedHeaderLength = 22;

    // Messages logged on other threads wait here for the main thread; no more than the lists could keep.
    private static readonly ConcurrentQueue<(string Text, string StackTrace, LogType Type)> Pending = new();

    /// <summary>
    /// The console's capture of one platform log message (the signature of the log-message event). Any thread:
    /// on the main thread the entry goes into the console's lists at once, from elsewhere it waits until the
    /// main thread takes it (<see cref="TakePending"/>), since the lists belong to the main thread.
    /// </summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (FrameLoop.Current?.Context.IsMainThread == true)
        {
            TakePending();
            Capture(logString, stackTrace, type);
            return;
        }

        Pending.Enqueue((logString ?? string.Empty, stackTrace ?? string.Empty, type));
        while (Pending.Count > MaxEntries && Pending.TryDequeue(out _))
        {
        }
    }

    // The program's lines from its start until the console first captures, so that the console shows them too.
    private static readonly ConcurrentQueue<(string Text, string StackTrace, LogType Type)> StartupLines = new();
    private static int _keepingStartup;

    /// <summary>Keeps the log's lines from now (the program's start) for the console's first opening.</summary>
    internal static void KeepStartupLog()
    {
        if (Interlocked.Exchange(ref _keepingStartup, 1) == 0)
        {
            PlatformLog.MessageLogged += KeepStartupLine;
        }
    }

    /// <summary>Puts the kept start-up lines into the console's lists and stops keeping them. Main thread.</summary>
    internal static void TakeStartupLog()
    {
        if (Interlocked.Exchange(ref _keepingStartup, 0) == 1)
        {
            PlatformLog.MessageLogged -= KeepStartupLine;
        }

        while (StartupLines.TryDequeue(out var entry))
        {
            Capture(entry.Text, entry.StackTrace, entry.Type);
        }
    }

    private static void KeepStartupLine(string logString, string stackTrace, LogType type)
    {
        StartupLines.Enqueue((logString ?? string.Empty, stackTrace ?? string.Empty, type));
        while (StartupLines.Count > MaxEntries && StartupLines.TryDequeue(out _))
        {
        }
    }

    /// <summary>
    /// Most lines from other threads taken into the lists in one frame: a thread logging without pause must not
    /// hold the frame (each new line costs a text layout when drawn); more simply wait, and the queue keeps the
    /// newest <see cref="MaxEntries"/>.
    /// </summary>
    public const int FrameIntake = 8;

    private static int _intakeFrame = -1;
    private static int _takenThisFrame;

    /// <summary>
    /// Moves the messages captured on other threads into the console's lists, oldest first: at most those queued
    /// when it began, and no more than <see cref="FrameIntake"/> in a frame. Main thread.
    /// </summary>
    internal static void TakePending()
    {
        var frame = Time.FrameCount;
        if (frame != _intakeFrame)
        {
            _intakeFrame = frame;
            _takenThisFrame = 0;
        }

        var budget = Math.Min(Pending.Count, FrameIntake - _takenThisFrame);
        for (; budget > 0 && Pending.TryDequeue(out var entry); budget--)
        {
            _takenThisFrame++;
            Capture(entry.Text, entry.StackTrace, entry.Type);
        }
    }

    /// <summary>Drops messages still waiting for the main thread (a new loop, tests).</summary>
    internal static void DropPending()
    {
        Pending.Clear();
        StartupLines.Clear();
    }

    private static void Capture(string logString, string stackTrace, LogType type)
    {
        logString ??= string.Empty;
        stackTrace ??= string.Empty;
        var logs = PlixLoggerConsole.logs ??= new PlixLoggerConsole.LogList(MaxEntries);
        var collapsed = PlixLoggerConsole.collapsedLogs ??= new PlixLoggerConsole.LogList(MaxEntries);
        if (logs.Count >= MaxEntries)
        {
            logs.RemoveOldest();
        }

        if (collapsed.Count >= MaxEntries)
        {
            collapsed.RemoveOldest();
        }

        var (timestamp, message) = Split(logString);
        var entry = new ConsoleLog(timestamp, message, stackTrace, type, 1);
        logs.Add(entry);
        var count = logs.CountOf(message, stackTrace);

        // Each message and stack trace is in the collapsed list at most once, so its newest entry is its only one.
        var index = collapsed.LastIndexOf(message, stackTrace);
        if (index < 0)
        {
            collapsed.Add(entry with { logCount = count });
        }
        else
        {
            collapsed[index] = collapsed[index] with { logCount = count };
        }
    }

    /// <summary>Cuts a leading "[stamp] " off a line; a line without one is kept whole with an empty stamp.</summary>
    private static (string Timestamp, string Message) Split(string logString)
    {
        if (logString.Length >= StampedHeaderLength && logString[0] == '[' && logString[20] == ']' && logString[21] == ' '
            && DateTime.TryParseExact(logString.AsSpan(1, 19), StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            return ("[" + FormatStamp(time) + "] ", logString[StampedHeaderLength..]);
        }

        return (string.Empty, logString);
    }

    /// <summary>Back to a fresh process (tests): no start-up lines kept, nothing waiting, no console.</summary>
    internal static void Reset()
    {
        if (Interlocked.Exchange(ref _keepingStartup, 0) == 1)
        {
            PlatformLog.MessageLogged -= KeepStartupLine;
        }

        DropPending();
        _intakeFrame = -1;
        _takenThisFrame = 0;
        ConsoleRegistered = false;
    }
}
