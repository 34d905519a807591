namespace Thumpmeter.Platform.Android;

/// <summary>What a file pick asks for.</summary>
/// <param name="Title">Shown as the picker's title.</param>
/// <param name="Extensions">Allowed extensions without the dot ("mp3"), compared case-insensitively; empty allows every file.</param>
/// <param name="Multiple">Whether several files may be picked at once.</param>
public sealed record FilePickerRequest(string Title, IReadOnlyList<string> Extensions, bool Multiple = true)
{
    /// <summary>True when <paramref name="path"/> has one of the allowed extensions.</summary>
    public bool Allows(string path)
    {
        if (Extensions.Count == 0)
        {
            return true;
        }

        var extension = Path.GetExtension(path).TrimStart('.');
        return Extensions.Any(e => string.Equals(e.TrimStart('.'), extension, StringComparison.OrdinalIgnoreCase));
    }
}
