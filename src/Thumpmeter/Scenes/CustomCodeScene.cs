using Thumpmeter.App;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Scenes;

/// <summary>The first scene: one object with the start-up component, which loads the bass test scene when done.</summary>
public static class CustomCodeScene
{
    public const string SceneName = VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME;

    public static SceneDefinition Definition { get; } = new(SceneName, _ => Build());

    /// <summary>Builds the scene's object into the active scene; returns the start-up component.</summary>
    public static VerdoResourcesManager Build() =>
        new SceneObject("VerdoResourcesManager").AddComponent<VerdoResourcesManager>();
}
