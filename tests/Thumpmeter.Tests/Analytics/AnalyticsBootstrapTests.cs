/*
 * Boots a bootstrap scene whose VerdoResourcesManager has its analytics row on or off, and checks
 * that the facade, its scene object and the bridge's event generator exist exactly when the row is
 * on. The constructor lays out a temporary resource folder and points TextResources at it before
 * the scene loads. Dispose puts the earlier override back and deletes the folder.
 */
using AnalyticsManager;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.Config;

namespace Thumpmeter.Tests.Analytics;

public sealed class AnalyticsBootstrapTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the override as it was
    /// before the test replaced it.
    /// </summary>
    private readonly string? _resources = TextResources.DirectoryOverride;
    private readonly DirectoryInfo _resourceRoot = Directory.CreateTempSubdirectory("thumpmeter-custom-code-");
    private readonly AnalyticsScope _scope = new(debugMode: false);

    public AnalyticsBootstrapTests()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_resourceRoot.FullName, VerdoResourcesManager.CUSTOM_ITEM_PATH)).FullName;
        File.WriteAllText(Path.Combine(folder, "EventManager.txt"), "plugin");
        TextResources.DirectoryOverride = _resourceRoot.FullName;
    }

    public void Dispose()
    {
        TextResources.DirectoryOverride = _resources;
        _scope.Dispose();
        _resourceRoot.Delete(true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_event_manager_row_starts_the_analytics_facade_only_when_enabled(bool enabled)
    {
        using var folder = new ShippedFilesFolder();
        using var host = new HeadlessHost([
            new SceneDefinition(VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME,
                _ => new SceneObject("Bootstrap").AddComponent<VerdoResourcesManager>(b => b.enableAnalyticsManager = enabled)),
            new SceneDefinition("Next", scene => _ = new SceneObject("NextMarker")),
        ]);
        host.LoadScene(0);

        Assert.Equal(enabled, EventManager.Instance is not null);
        Assert.Equal(enabled, SceneObject.Find("AnalyticsManager") is not null);
        Assert.Equal(enabled, AndroidBridge.eventGenerator is not null);
        // Contains compares whole lines, so with the row off the text must end right after the
        // line break.
        Assert.Contains("VerdoResourceManager: Starts with plugins:\n" + (enabled ? "    Analytics Manager" : string.Empty),
            folder.Lines.Select(l => l.Text));
    }
}
