using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Core;

/// <summary>The build list, the loaded scenes and a pending scene load of one frame loop. Main thread.</summary>
public sealed class SceneSet
{
    private readonly List<SceneDefinition> _buildList = new();
    private int? _pendingIndex;

    internal SceneSet()
    {
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("Persistent", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public bool HasPendingLoad => _pendingIndex.HasValue;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>Asks for the scene at <paramref name="buildIndex"/> to be loaded after the current frame.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            PlatformLog.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list");
            return;
        }

        _pendingIndex = buildIndex;
    }

    public void Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            PlatformLog.Error($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return;
        }

        _pendingIndex = index;
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingIndex is { } index)
        {
            _pendingIndex = null;
            try
            {
                LoadNow(index);
            }
            catch (Exception e)
            {
                // A faulty build step must not end the program; what it built so far stays.
                PlatformLog.Exception(e);
            }
        }
    }

    /// <summary>Replaces the active scene at once: its objects are destroyed, the new scene is built.</summary>
    internal void LoadNow(int buildIndex)
    {
        var definition = _buildList[buildIndex];
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            SceneObject.Destroy(root);
        }

        FrameLoop.Require().FlushDestroys();
        old.IsLoaded = false;
        ActiveScene = new Scene(definition.Name, buildIndex);
        using (Lifecycle.Batch())
        {
            definition.Build(ActiveScene);
        }

        PlatformLog.Write($"Scene '{definition.Name}' loaded", string.Empty, LogType.Log);
    }
}
