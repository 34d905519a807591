using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Ui.Windows;

namespace Thumpmeter.Tests.Config;

/// <summary>The start window's hint, chosen and filled by the remote configuration, in the program's main scene.</summary>
public class StartHintTests
{
    [Theory]
    [InlineData(true, false, "Served hint")]
    [InlineData(false, true, "Connect this computer")]
    public void The_served_configuration_switches_the_start_hint_and_fills_it(bool serve, bool local, string shown)
    {
        using var rig = new RemoteConfigRig(serve);
        // The program's own texts beside the rig's shipped files.
        TextResources.DirectoryOverride = Path.Combine(AppContext.BaseDirectory, "Resources");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE),
            Path.Combine(rig.Files.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE), overwrite: true);
        if (serve)
        {
            File.WriteAllText(Path.Combine(rig.Server!.SectionsFolder, "offers.json"),
                """{"version": 9, "config": {"start_window": {"hint_source": "configured", "hint": {"EN": "Served hint", "US": "Served hint"}}}}""");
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
            Assert.StartsWith(shown, visible.GetComponent<Label>()!.Text, StringComparison.Ordinal);
            Assert.Equal(serve ? 1 : 0, rig.Server?.RequestCount ?? 0);
        }
        finally
        {
            TextResources.DirectoryOverride = null;
        }
    }
}
