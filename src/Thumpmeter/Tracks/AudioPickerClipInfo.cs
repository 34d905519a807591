using System.Globalization;

namespace Thumpmeter.Tracks;

/// <summary>One picked audio file.</summary>
/// <param name="LocalUrl">The file's local path.</param>
/// <param name="Title">From the file's tags; empty when there is none.</param>
/// <param name="Artist">From the file's tags; empty when there is none.</param>
/// <param name="IsExportable">Whether the file can be copied from <see cref="IAudioPicker.ExportClipToLocalStorage"/>.</param>
public sealed record AudioPickerClipInfo(string LocalUrl, string Title, string Artist, bool IsExportable)
{
    /// <summary>Why the file is not imported although it was picked (its tags are damaged); null when nothing stops it.</summary>
    public string? TagProblem { get; init; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "AudioPickerClipInfo(LocalUrl:\"{0}\", Title:\"{1}\", Artist:\"{2}\", IsExportable:{3})", LocalUrl, Title, Artist, IsExportable);
}
