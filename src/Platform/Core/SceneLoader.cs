using Thumpmeter.Platform.Timing;
namespace Thumpmeter.Platform.Core;

/// <summary>Scene loading of the current frame loop. Loads happen after the current frame.</summary>
public static class SceneLoader
{
    private static SceneSet Scenes => FrameLoop.Require().Scenes;

    public static Scene ActiveScene => Scenes.ActiveScene;

    public static string ActiveSceneName => Scenes.ActiveScene.Name;

    public static void LoadScene(int buildIndex) => Scenes.Load(buildIndex);

    public static void LoadScene(string name) => Scenes.Load(name);
}
