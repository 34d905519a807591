using Thumpmeter.Platform.Logging;

namespace Thumpmeter.App;

public sealed partial class PlixLoggerConsole
{
    /// <summary>One captured message; <c>logCount</c> is how many equal messages the collapsed list stands for.</summary>
    public readonly record struct Log(string timestamp, string message, string stackTrace, LogType type, int logCount);

    /// <summary>How much of the screen the console window takes.</summary>
    public enum WindowSize
    {
        FullScreen = 0,
        HalfSize = 1,
    }
}
