/*
 * Checks how TextResources turns a path without extension into the text of a file, lists folders
 * and refuses paths that lead outside. The constructor writes a small resource tree and points the
 * static DirectoryOverride at it; Dispose undoes both.
 */
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Tests.Storage;

public sealed class TextResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("thumpmeter-res-").FullName;

    public TextResourcesTests()
    {
        Write("loc.xml", "<body>loc</body>");
        Write("user_loc.txt", "\uFEFFwith bom ✓");
        Write("CustomCode/PlixManager.txt", "");
        Write("CustomCode/AnalyticsManager.txt", "a");
        Write("CustomCode/Nested/PlixLoggerConsole.txt", "c");
        Write("CustomCode/.gitkeep", "");
        Write("secret.txt", "outside");
        TextResources.DirectoryOverride = Path.Combine(_root, "Resources");
    }

    public void Dispose()
    {
        // The override is static and outlives this instance, so it is cleared before the folder it
        // names is deleted.
        TextResources.DirectoryOverride = null;
        Directory.Delete(_root, true);
    }

    private void Write(string relative, string text)
    {
        // secret.txt goes beside the Resources folder, so "../secret" names a file that exists and
        // a null result cannot be put down to a missing one.
        var path = Path.Combine(_root, relative == "secret.txt" ? "" : "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("loc", "<body>loc</body>")]
    [InlineData("/loc/", "<body>loc</body>")]
    [InlineData("user_loc", "with bom ✓")]
    [InlineData("CustomCode/AnalyticsManager", "a")]
    [InlineData("CustomCode\\Nested\\PlixLoggerConsole", "c")]
    [InlineData("CustomCode/PlixManager", "")]
    [InlineData("missing", null)]
    [InlineData("loc.xml", null)]
    [InlineData("CustomCode", null)]
    [InlineData("/etc/passwd", null)]
    public void Load_finds_a_resource_by_path_without_extension(string path, string? expected)
    {
        Assert.Equal(expected, TextResources.LoadText(path));
    }

    [Fact]
    public void Load_all_lists_a_folder_and_its_subfolders_by_path()
    {
        var all = TextResources.LoadAll("CustomCode");
        // The order follows the full path, not the name: "Nested/PlixLoggerConsole" sorts between
        // "AnalyticsManager" and "PlixManager".
        Assert.Equal(["AnalyticsManager", "PlixLoggerConsole", "PlixManager"], all.Select(r => r.Name));
        Assert.Equal("CustomCode/Nested/PlixLoggerConsole", all[1].Path);
        Assert.Empty(TextResources.LoadAll("Nowhere"));
        // Two files at the top and three under CustomCode; .gitkeep is not counted.
        Assert.Equal(5, TextResources.LoadAll("").Count);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("CustomCode/../../secret")]
    [InlineData("C:/Windows/win")]
    public void Paths_that_leave_the_resources_folder_are_refused_with_an_error(string path)
    {
        using var log = new LogCapture();
        Assert.Null(TextResources.Load(path));
        Assert.Empty(TextResources.LoadAll(path));
        Assert.True(log.Has(Platform.Logging.LogType.Error, "not a path inside the resources folder"));
    }
}
