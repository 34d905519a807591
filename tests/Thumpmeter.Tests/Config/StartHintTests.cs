/*
 * Checks which of the start window's two hint objects is shown, and with what text, when a remote
 * configuration is served and when none is. The test builds a RemoteConfigRig, puts the texts, the
 * storage configuration and the served section in place, and only then loads the main scene and
 * steps it. The assertions read the objects under IdleHint and the server's request count. The
 * text folder override is static, so it is cleared in the finally block.
 */
using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Config;

/// <summary>The start window's hint, chosen and filled by the remote configuration, in the program's main scene.</summary>
public class StartHintTests
{
    private const string LongHint = "A served hint can be much longer than the translated one, and still it must stay inside its own "
        + "place on the start window instead of running over the start button below it: the label makes its letters smaller.";

    [Theory]
    [InlineData(true, false, "Served hint")]
    [InlineData(true, false, LongHint)]
    [InlineData(false, true, "Connect this computer")]
    public void The_served_configuration_switches_the_start_hint_and_fills_it(bool serve, bool local, string shown)
    {
        using var rig = new RemoteConfigRig(serve);
        // The program's own texts beside the rig's shipped files.
        TextResources.DirectoryOverride = Path.Combine(AppContext.BaseDirectory, "Resources");
        // The program's own storage configuration replaces the one in the rig's folder, so the
        // unserved case shows what the shipped values choose.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE),
            Path.Combine(rig.Files.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE), overwrite: true);
        if (serve)
        {
            // The text goes into the JSON unescaped, so a test row must not hold quotes or
            // backslashes. Both language keys carry the same text.
            File.WriteAllText(Path.Combine(rig.Server!.SectionsFolder, "offers.json"),
                "{\"version\": 9, \"config\": {\"start_window\": {\"hint_source\": \"configured\", \"hint\": {\"EN\": \"" + shown + "\", \"US\": \"" + shown + "\"}}}}");
        }

        try
        {
            var loop = rig.Host.Loop;
            loop.Scenes.SetBuildList(BuildList.Scenes);
            rig.Host.LoadScene(BuildList.MainIndex);
            rig.Host.Step(3);

            var start = SceneObject.FindFirst<WindowAgregator>()!.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject.Transform;
            var localHint = start.Find("IdleHint/LocalHint")!.SceneObject;
            var configuredHint = start.Find("IdleHint/ConfiguredHint")!.SceneObject;
            Assert.Equal((local, !local), (localHint.ActiveSelf, configuredHint.ActiveSelf));
            var visible = local ? localHint : configuredHint;
            var label = visible.GetComponent<Label>()!;
            Assert.StartsWith(shown, label.Text, StringComparison.Ordinal);
            if (!local)
            {
                var size = visible.RectTransform!.Size;
                // The height is measured at the label's real width; the lower bound of 1 also
                // fails a label that takes no height at all.
                Assert.InRange(label.PreferredHeightFor(size.X), 1, size.Y);
                // The short hint must keep a size of 42 or more, while the long one must have
                // shrunk below it to fit.
                Assert.Equal(shown == LongHint, label.FontSize < 42);
            }
            // With no server the count is taken as 0; a served run must ask exactly once.
            Assert.Equal(serve ? 1 : 0, rig.Server?.RequestCount ?? 0);
        }
        finally
        {
            TextResources.DirectoryOverride = null;
        }
    }
}
