using System.Globalization;
using System.Text;

namespace Thumpmeter.Platform.Logging;

/// <summary>
/// A log sink writing one line per message (local time, level, text; the stack trace of errors indented below)
/// to <see cref="FileName"/> in a folder. When the file would pass <see cref="MaxBytes"/> it is rolled:
/// thumpmeter.log becomes thumpmeter.1.log, .1 becomes .2 and so on, keeping <see cref="KeepFiles"/> old
/// files. Every line is flushed, so the log survives a crash. Any thread.
/// </summary>
public sealed class RollingFileLog : ILogSink, IDisposable
{
    public const string FileName = "thumpmeter.log";

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private FileStream? _stream;
    private bool _attached;

    /// <summary>Opens (appending) the log in <paramref name="directory"/>, created if missing; throws if it cannot be opened.</summary>
    public RollingFileLog(string directory, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        _time = time ?? TimeProvider.System;
        System.IO.Directory.CreateDirectory(Directory);
        _stream = OpenStream();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Size in bytes past which the file is rolled.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rolled files are kept beside the current one.</summary>
    public int KeepFiles { get; }

    /// <summary>
    /// Opens the program's log, "logs/thumpmeter.log" in <paramref name="dataDirectory"/>, and attaches it to
    /// <see cref="PlatformLog"/>; disposing detaches and closes it. Null, with a warning on the console, when the
    /// file cannot be opened: the program then runs with the console log only.
    /// </summary>
    public static RollingFileLog? Attach(string dataDirectory)
    {
        RollingFileLog log;
        try
        {
            log = new RollingFileLog(Path.Combine(dataDirectory, "logs"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The log file in '{Path.Combine(dataDirectory, "logs")}' could not be opened ({e.Message}); logging to the console only");
            return null;
        }

        PlatformLog.AddSink(log);
        log._attached = true;
        PlatformLog.Info($"{Core.Application.ProductName} {Core.Application.Version} started (process {Environment.ProcessId}); data folder '{dataDirectory}'");
        return log;
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        var line = Format(message, stackTrace, type);
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            if (_stream is null)
            {
                return;
            }

            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
                {
                    Roll();
                }

                _stream!.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not turn every log line into a failure of the caller: the file log stops.
                Close();
                Console.Error.WriteLine($"The log file '{FilePath}' could not be written ({e.Message}); later lines go to the console only");
            }
        }
    }

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unwritten rest of the buffer is lost with the file log.
        }

        _stream = null;
    }

    public void Dispose()
    {
        if (_attached)
        {
            PlatformLog.RemoveSink(this);
            _attached = false;
        }

        lock (_gate)
        {
            Close();
        }
    }

    private string Format(string message, string stackTrace, LogType type)
    {
        var builder = new StringBuilder();
        builder.Append(_time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(PlatformLog.Label(type)).Append("] ");
        AppendIndented(builder, message, first: true);
        if (type != LogType.Log && type != LogType.Warning && !string.IsNullOrWhiteSpace(stackTrace))
        {
            AppendIndented(builder, stackTrace.TrimEnd(), first: false);
        }

        return builder.ToString();
    }

    /// <summary>Continuation lines are indented so that every entry starts at a time stamp.</summary>
    private static void AppendIndented(StringBuilder builder, string text, bool first)
    {
        foreach (var line in text.Split('\n'))
        {
            if (!first)
            {
                builder.Append("    ");
            }

            builder.Append(line.TrimEnd('\r')).Append('\n');
            first = false;
        }
    }

    private void Roll()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            if (KeepFiles == 0)
            {
                File.Delete(FilePath);
            }
            else
            {
                File.Delete(Rolled(KeepFiles));
                for (var i = KeepFiles - 1; i >= 1; i--)
                {
                    if (File.Exists(Rolled(i)))
                    {
                        File.Move(Rolled(i), Rolled(i + 1));
                    }
                }

                File.Move(FilePath, Rolled(1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process holds a file (Windows): keep appending to the current one rather than lose lines.
        }

        _stream = OpenStream();
    }

    private string Rolled(int index) => Path.Combine(Directory, $"thumpmeter.{index}.log");

    private FileStream OpenStream() =>
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
}
