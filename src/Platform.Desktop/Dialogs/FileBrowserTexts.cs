namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>
/// The in-window file browser's words, in English until the program puts its own language in. "{0}" stands
/// for a number or a name. Main thread.
/// </summary>
public sealed record FileBrowserTexts
{
    public static FileBrowserTexts Current { get; set; } = new();

    public string Cancel { get; init; } = "Cancel";
    public string Add { get; init; } = "Add";
    public string AddOne { get; init; } = "Add 1 file";
    public string AddMany { get; init; } = "Add {0} files";
    public string Empty { get; init; } = "No matching files here";
    public string Folder { get; init; } = "Folder";
    public string CannotOpen { get; init; } = "Cannot open {0}: {1}";
    public string Home { get; init; } = "Home";
    public string Music { get; init; } = "Music";
    public string Downloads { get; init; } = "Downloads";
    public string Desktop { get; init; } = "Desktop";
    public string Computer { get; init; } = "Computer";

    /// <summary>Back to the built-in English texts (tests).</summary>
    public static void Reset() => Current = new();
}
