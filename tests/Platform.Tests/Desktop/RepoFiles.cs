namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>Files of the source tree, found by walking up from the test assembly.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string ShippedFont => Path.Combine(Root, "src", "Thumpmeter", "Fonts", "WenQuanYiMicroHei.ttf");

    /// <summary>The window font's faces as the program loads them, the screen face first.</summary>
    public static string ProgramFolder => Path.Combine(Root, "src", "Thumpmeter");

    public static string Resources => Path.Combine(Root, "src", "Thumpmeter", "Resources");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Thumpmeter.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the source tree (Thumpmeter.slnx) is not above " + AppContext.BaseDirectory);
    }
}
