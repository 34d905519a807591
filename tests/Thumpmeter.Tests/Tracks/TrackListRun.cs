using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Tracks;

/// <summary>The program's main scene with helpers to reach the track list; optionally on a given data folder (a restart).</summary>
internal sealed class TrackListRun : IDisposable
{
    public TrackListRun(string? dataDirectory = null)
    {
        Log = new LogCapture();
        // The main scene alone: with the start-up scene first, that scene would load it once more a few frames later.
        Host = new HeadlessHost([MainScene.DefinitionWithoutTutorial], dataDirectory);
        Host.Step();
        Controller = BassTesterController.Instance!;
        Registry = SceneObject.FindFirst<WindowAgregator>()!;
        Manager = TrackManager.Instance!;
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public BassTesterController Controller { get; }

    public WindowAgregator Registry { get; }

    public TrackManager Manager { get; }

    public SceneObject Start => Registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;

    public SceneObject? List => Registry.SearchWindowInPool(MainScene.TrackListWindowId)?.SceneObject;

    public string TrackName => Start.Transform.Find("TrackPanel/TrackName")!.SceneObject.GetComponent<Label>()!.Text;

    public string AudioFolder => Path.Combine(Host.DataDirectory, "audio");

    /// <summary>Opens the track list with the start window's button, as the user does.</summary>
    public SceneObject OpenList()
    {
        Click(Start.Transform.Find("TrackPanel/ChooseTrack")!.SceneObject);
        Host.Step();
        Assert.True(List is { ActiveSelf: true });
        return List!;
    }

    public SceneObject Song(string name) => List!.Transform.Find("List/Content/Song " + name)!.SceneObject;

    public List<TrackButton> UserButtons =>
        List is { } list ? list.GetComponentsInChildren<TrackButton>(includeInactive: true).Where(b => b.IsAlive).ToList() : [];

    /// <summary>Names of the entries that show a check mark, built-in and user.</summary>
    public List<string> Checked()
    {
        var songs = List!.GetComponentsInChildren<SongButton>(includeInactive: true)
            .Where(s => s.checkmark!.ActiveSelf).Select(s => s.audioClip!.Name);
        var user = UserButtons.Where(b => b.checkmark!.ActiveSelf).Select(b => b.Name);
        return [.. songs, .. user];
    }

    public void Click(SceneObject target)
    {
        Host.Step();
        Host.Click(target.RectTransform!.ScreenRect.Center);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
