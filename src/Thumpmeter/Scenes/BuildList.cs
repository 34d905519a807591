using Thumpmeter.Platform.Core;

namespace Thumpmeter.Scenes;

/// <summary>The program's scenes by build index.</summary>
public static class BuildList
{
    /// <summary>Build index of the start-up scene, which starts the plugins and then loads the bass test.</summary>
    public const int CustomCodeIndex = 0;

    /// <summary>Build index of the bass test scene, which the start-up scene loads when it is done.</summary>
    public const int MainIndex = 1;

    /// <summary>Index of the scene the program starts in.</summary>
    public const int StartIndex = CustomCodeIndex;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        CustomCodeScene.Definition,
        MainScene.Definition,
    ];

    /// <summary>The same scenes with a main scene that never opens the tutorial (--no-tutorial, --autotest, tests).</summary>
    public static IReadOnlyList<SceneDefinition> ScenesWithoutTutorial { get; } =
    [
        CustomCodeScene.Definition,
        MainScene.DefinitionWithoutTutorial,
    ];
}
