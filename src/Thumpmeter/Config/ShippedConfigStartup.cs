using Thumpmeter.App;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Config;

/// <summary>The program's start-up check of its shipped configuration, run before any window or scene exists.</summary>
public static class ShippedConfigStartup
{
    /// <summary>
    /// Reads and checks the shipped configuration files; null when the program may start, otherwise the exit
    /// code, after the reason and a closing line have gone to the log (and standard error). Main thread.
    /// </summary>
    public static int? Check()
    {
        if (PlixParseJsonConfig.ParseShippedFilesNow())
        {
            return null;
        }

        PlatformLog.Error(
            $"Thumpmeter cannot start: its configuration files in {AppPaths.ShippedFilesDirectory} are missing or invalid (see the message above)");
        return ExitCode.InvalidConfiguration;
    }

    /// <summary>The title of the message a windowed run shows when its configuration stopped it.</summary>
    public const string MessageTitle = "Thumpmeter cannot start";

    /// <summary>What a windowed run shows the user when its configuration stopped it.</summary>
    public static string Message =>
        $"Its configuration files in {AppPaths.ShippedFilesDirectory} are missing or invalid. Reinstalling the program mends them.\n\n"
        + (PlixParseJsonConfig.FailureMessage ?? "The files could not be read.");
}
