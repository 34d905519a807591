namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>One line of the in-window file browser: a folder (the parent as "..") or a file that may be picked.</summary>
public sealed record FileBrowserEntry(string Name, string FullPath, bool IsDirectory, long Size)
{
    public bool IsParent => Name == "..";
}
