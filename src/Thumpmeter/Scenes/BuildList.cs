using Thumpmeter.Platform.Core;

namespace Thumpmeter.Scenes;

/// <summary>The program's scenes by build index.</summary>
public static class BuildList
{
    /// <summary>Index of the scene the program starts in.</summary>
    public const int StartIndex = 0;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition("SceneCustomCode", _ => { }),
    ];
}
