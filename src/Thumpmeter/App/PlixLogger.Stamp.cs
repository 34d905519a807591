using System.Globalization;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.App;

public sealed partial class PlixLogger
{
    // Nineteen characters, so that the console can cut "[stamp] " (22 characters) off a captured line again.
    internal const string StampFormat = "yyyy-MM-dd HH:mm:ss";

    // Set by the developer console while it is registered; read from any logging thread.
    private static volatile bool consoleRegistered;

    internal static bool ConsoleRegistered
    {
        get => consoleRegistered;
        set => consoleRegistered = value;
    }

    internal static string FormatStamp(DateTime time) => time.ToString(StampFormat, CultureInfo.InvariantCulture);

    // Only in the development editor with an on-screen console do lines carry the local time: there the console
    // shows when a line came; on a device the line is exactly prefix + message.
    private static bool StampsLines() => Application.IsEditor && ConsoleRegistered;
}
