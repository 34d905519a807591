namespace Thumpmeter.Localization;

/// <summary>Where the localizator reads the language tokens the build offers.</summary>
internal static class OfferedLanguagesSource
{
    /// <summary>The build's tokens; null while the shipped configuration has not given them.</summary>
    public static IReadOnlyList<string>? Read() => null;
}
