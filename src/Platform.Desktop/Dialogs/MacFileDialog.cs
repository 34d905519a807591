/*
 * Shows the open panel by running osascript with a fixed script and reading the chosen paths from
 * its output. Arguments and the script form a contract: the order of the values must match the
 * items the script reads from argv.
 */
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>The macOS open panel through AppleScript; the prompt and types travel as script arguments, never as script text.</summary>
internal static class MacFileDialog
{
    /// <summary>
    /// Item 1 is the prompt, item 2 the mode, and anything from item 3 on a file type; without
    /// types the panel is opened unfiltered. A single choice is wrapped in braces to make a list,
    /// so the same loop writes one path per line in both modes.
    /// </summary>
    private const string Script = """
        on run argv
            set thePrompt to item 1 of argv
            set allowMany to (item 2 of argv is "multiple")
            if (count of argv) > 2 then
                set theTypes to items 3 thru -1 of argv
                if allowMany then
                    set picked to choose file with prompt thePrompt of type theTypes with multiple selections allowed
                else
                    set picked to {choose file with prompt thePrompt of type theTypes}
                end if
            else
                if allowMany then
                    set picked to choose file with prompt thePrompt with multiple selections allowed
                else
                    set picked to {choose file with prompt thePrompt}
                end if
            end if
            set out to ""
            repeat with f in picked
                set out to out & POSIX path of f & linefeed
            end repeat
            return out
        end run
        """;

    /// <summary>
    /// Types go in without the leading dot and in lower case, so ".WAV" becomes "wav".
    /// </summary>
    public static List<string> Arguments(FilePickerRequest request)
    {
        var args = new List<string> { "-e", Script, request.Title, request.Multiple ? "multiple" : "single" };
        args.AddRange(request.Extensions.Select(e => e.TrimStart('.').ToLowerInvariant()));
        return args;
    }

    /// <summary>
    /// Any exit code other than 0 gives an empty pick, so a failed script looks the same to the
    /// caller as a cancelled panel.
    /// </summary>
    public static async Task<IReadOnlyList<string>> PickAsync(FilePickerRequest request, CancellationToken cancellation)
    {
        var result = await DialogProcess.RunAsync("/usr/bin/osascript", Arguments(request), cancellation).ConfigureAwait(false);
        // Cancelling the panel is AppleScript error -128, exit code 1.
        return result.ExitCode == 0 ? DialogProcess.Lines(result.Output) : [];
    }
}
