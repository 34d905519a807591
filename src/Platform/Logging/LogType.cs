namespace Thumpmeter.Platform.Logging;

/// <summary>Kind of a log message; the numeric values are part of the log-message contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
