using Thumpmeter.App;
using Thumpmeter.Localization;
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
        // The one line the user reads at the command line, the log lines being in the log.
        Console.Error.WriteLine($"Thumpmeter cannot start: {PlixParseJsonConfig.FailureMessage ?? "its configuration files cannot be read"} (in {AppPaths.ShippedFilesDirectory})");
        return ExitCode.InvalidConfiguration;
    }

    /// <summary>The title of the message a windowed run shows when its configuration stopped it, in the interface language.</summary>
    public static string MessageTitle => LocalText.Get("config_missing_title");

    /// <summary>
    /// What a windowed run shows the user when its configuration stopped it, in the interface language. The
    /// checks' own message (a developer's text, not translated) stays in the log, which the window points to.
    /// </summary>
    public static string Message => LocalText.Format("config_missing_text", AppPaths.ShippedFilesDirectory);
}
