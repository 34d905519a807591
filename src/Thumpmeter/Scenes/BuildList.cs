using Thumpmeter.Platform.Core;

namespace Thumpmeter.Scenes;

/// <summary>The program's scenes by build index.</summary>
public static class BuildList
{
    /// <summary>Build index of the bass test scene, which the start-up scene loads when it is done.</summary>
    public const int MainIndex = 1;

    /// <summary>Index of the scene the program starts in: the bass test until the start-up scene does its work.</summary>
    public const int StartIndex = MainIndex;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition("SceneCustomCode", _ => { }),
        MainScene.Definition,
    ];
}
