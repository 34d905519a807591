using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

/// <summary>
/// A headless scene with a window registry and one window template per id. Each window's content is built by
/// <c>build</c>, so tests can put buttons, transitions and panels on them. Collects the error log.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    public WindowScene(
        string[] ids,
        string? start = null,
        TypeWindow stateWindow = TypeWindow.RectTransform,
        TypeLoad stateLoad = TypeLoad.InspectorLoad,
        bool withInspector = true,
        Action<string, SceneObject, WindowScene>? build = null,
        Action<SceneObject>? beforeRegistry = null)
    {
        GameActivity.Current = GameActivity.State.Active;
        Host = new HeadlessHost();
        foreach (var id in ids)
        {
            var template = new ObjectTemplate(id + "Template", root =>
            {
                root.RectTransform!.StretchToParent();
                if (stateWindow == TypeWindow.Canvas)
                {
                    root.AddComponent<Canvas>();
                }

                root.AddComponent<Window>();
                build?.Invoke(id, root, this);
            }, ui: true);
            Assets[id] = new WindowAsset(id, template);
        }

        CanvasTemplate = new ObjectTemplate("Canvas", root => root.AddComponent<Canvas>(), ui: true);
        Root = new SceneObject("Windows");
        beforeRegistry?.Invoke(Root);
        if (withInspector)
        {
            Root.AddComponent<LoadWindowInspector>(l => l.WindowsForScene = [.. Assets.Values]);
        }

        Registry = Root.AddComponent<WindowAgregator>(r =>
        {
            r.StateWindow = stateWindow;
            r.StateLoad = stateLoad;
            r.Canvas = CanvasTemplate;
            r.StartWindow = start is null ? (ids.Length > 0 ? Assets[ids[0]] : null) : Assets.GetValueOrDefault(start);
        });
    }

    public HeadlessHost Host { get; }

    public SceneObject Root { get; }

    public WindowAgregator Registry { get; }

    public ObjectTemplate CanvasTemplate { get; }

    public Dictionary<string, WindowAsset> Assets { get; } = new();

    public LogCapture Log { get; } = new();

    /// <summary>The errors and exceptions logged so far.</summary>
    public List<string> Errors => [.. Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    /// <summary>The created window with this id, or null.</summary>
    public Window? this[string id] => Registry.SearchWindowInPool(id);

    public Window Get(string id) => this[id] ?? throw new InvalidOperationException($"window {id} is not in the pool");

    public void Open(string id) => WindowAgregator.SetWindow(Assets[id]);

    /// <summary>Ids of the windows that are shown, in pool order.</summary>
    public string[] Shown() => Registry.Pool.Where(w => w.SceneObject.ActiveInHierarchy).Select(w => w.Name).ToArray();

    /// <summary>Ids of the windows that have focus, in pool order.</summary>
    public string[] Focused() => Registry.Pool.Where(w => w.Focus).Select(w => w.Name).ToArray();

    public string[] PoolIds() => Registry.Pool.Select(w => w.Name).ToArray();

    /// <summary>Clicks the middle of an element, as the user would.</summary>
    public void Click(SceneObject element) => Host.Click(UiBuild.Centre(element));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
