using System.Text;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.App;

/// <summary>
/// Writes prefixed lines to the platform log. Never throws to its caller: a failure while building or writing
/// a line is itself logged as an exception. Safe from any thread.
/// </summary>
public sealed partial class PlixLogger
{
    private readonly string logPrefix;

    // Scratch buffer, replaced on every call so that loggers shared between threads never share one.
    private StringBuilder logBuilder = new();

    private PlixLogger(string logPrefix)
    {
        this.logPrefix = logPrefix;
    }

    /// <summary>The logger with an empty prefix; it also receives what the developer console captures.</summary>
    public static PlixLogger Logger { get; } = new(string.Empty);

    /// <summary>The text put in front of every message: empty or ending in one blank.</summary>
    public string Prefix => logPrefix;

    /// <summary>A new logger (never cached); a null prefix is empty, any other gets a trailing blank if it lacks one.</summary>
    public static PlixLogger GetInstance(string? logPrefix)
    {
        var prefix = logPrefix ?? string.Empty;
        if (prefix.Length > 0 && !prefix.EndsWith(' '))
        {
            prefix += " ";
        }

        return new PlixLogger(prefix);
    }

    /// <summary>Writes prefix + message at info level; a null message does nothing.</summary>
    public void Log(string? message) => Write(message, LogType.Log);

    /// <summary>Writes prefix + message at warning level; a null message does nothing.</summary>
    public void LogWarning(string? message) => Write(message, LogType.Warning);

    /// <summary>Writes prefix + message at error level; a null message does nothing.</summary>
    public void LogError(string? message) => Write(message, LogType.Error);

    /// <summary>Writes the exception to the platform log as an exception, without prefix; null does nothing.</summary>
    public void LogException(Exception? exception)
    {
        if (exception is null)
        {
            return;
        }

        try
        {
            PlatformLog.Exception(exception);
        }
        catch (Exception)
        {
            // Nothing is left to report it to; the caller must still not see it.
        }
    }

    private void Write(string? message, LogType type)
    {
        if (message is null)
        {
            return;
        }

        try
        {
            logBuilder = new StringBuilder();
            if (StampsLines())
            {
                logBuilder.Append('[').Append(FormatStamp(DateTime.Now)).Append("] ");
            }

            logBuilder.Append(logPrefix).Append(message);
            var line = logBuilder.ToString();
            switch (type)
            {
                case LogType.Warning:
                    PlatformLog.Warning(line);
                    break;
                case LogType.Error:
                    PlatformLog.Error(line);
                    break;
                default:
                    PlatformLog.Info(line);
                    break;
            }
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }
}
