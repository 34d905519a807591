namespace Thumpmeter.Platform.Logging;

/// <summary>A destination of log lines. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(string message, string stackTrace, LogType type);
}
