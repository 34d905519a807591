using Thumpmeter.Platform.Android;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>The argument lists of the desktop file choosers on Linux.</summary>
internal static class LinuxDialogCommand
{
    /// <summary>Which helper to try first: KDE's own on a KDE desktop, else the GTK one.</summary>
    public static string[] PreferredOrder(string? currentDesktop) =>
        currentDesktop?.Contains("KDE", StringComparison.OrdinalIgnoreCase) == true ? ["kdialog", "zenity"] : ["zenity", "kdialog"];

    public static List<string> Zenity(FilePickerRequest request)
    {
        var args = new List<string> { "--file-selection", "--title=" + request.Title };
        if (request.Multiple)
        {
            // A newline cannot occur in the file names a user picks in practice, unlike zenity's default "|".
            args.Add("--multiple");
            args.Add("--separator=\n");
        }

        if (request.Extensions.Count > 0)
        {
            // GTK's patterns are case-sensitive: offer both cases.
            args.Add($"--file-filter={FilterName(request)} | {string.Join(' ', Patterns(request))}");
            args.Add("--file-filter=All files | *");
        }

        return args;
    }

    public static List<string> KDialog(FilePickerRequest request, string startDirectory)
    {
        var args = new List<string> { "--title", request.Title, "--getopenfilename" };
        if (request.Multiple)
        {
            args.Add("--multiple");
            args.Add("--separate-output");
        }

        args.Add(startDirectory);
        if (request.Extensions.Count > 0)
        {
            args.Add($"{string.Join(' ', Patterns(request))}|{FilterName(request)}");
        }

        return args;
    }

    private static string FilterName(FilePickerRequest request) =>
        string.Join(", ", request.Extensions.Select(e => e.TrimStart('.').ToUpperInvariant())) + " files";

    private static IEnumerable<string> Patterns(FilePickerRequest request) =>
        request.Extensions.Select(e => e.TrimStart('.'))
            .SelectMany(e => new[] { "*." + e.ToLowerInvariant(), "*." + e.ToUpperInvariant() })
            .Distinct(StringComparer.Ordinal);
}
