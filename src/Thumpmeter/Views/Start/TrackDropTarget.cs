using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Tracks;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Start;

/// <summary>
/// Takes files dropped on the program's window into the track import: opens the track list over the current
/// window (which makes the importer) and hands it the files. Ignored while a test runs, since the list's
/// choices would abort it. Sits beside the window registry. Main thread.
/// </summary>
public sealed class TrackDropTarget : Component
{
    private Action<IReadOnlyList<string>>? _handler;

    /// <summary>The track list window.</summary>
    public WindowAsset? trackList;

    /// <summary>The scene's import.</summary>
    public MusicAdder? importer;

    protected override void Awake()
    {
        _handler = OnDropped;
        FilePicker.DropHandler = _handler;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(FilePicker.DropHandler, _handler))
        {
            FilePicker.DropHandler = null;
        }
    }

    private void OnDropped(IReadOnlyList<string> paths)
    {
        if (BassTesterController.Instance is { IsRunning: true })
        {
            PlatformLog.Warning($"{paths.Count} dropped file(s) not imported: a test is running; drop them again when it has ended");
            return;
        }

        var registry = GetComponent<WindowAgregator>();
        if (registry is null || trackList is null)
        {
            return;
        }

        if (registry.SearchWindowInPool(trackList.Id) is not { SceneObject.ActiveSelf: true })
        {
            if (registry.History.Count > 0 && registry.SearchWindowInPool(registry.History[^1]) is { } current)
            {
                current.SceneObject.SetActive(false);
                current.Focus = false;
            }

            WindowAgregator.SetWindow(trackList);
        }

        if (!Component.Alive(importer))
        {
            PlatformLog.Error("Dropped files could not be imported: the scene has no importer");
            return;
        }

        _ = importer!.ImportFiles(paths);
    }
}
