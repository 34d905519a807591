namespace Thumpmeter.Platform.Core;

/// <summary>A scene written as code: a name and a build step that creates its objects inside a lifecycle batch.</summary>
public sealed class SceneDefinition(string name, Action<Scene> build)
{
    public string Name { get; } = name;

    public Action<Scene> Build { get; } = build;
}
