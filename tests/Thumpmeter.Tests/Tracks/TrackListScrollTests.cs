/*
 * Checks that the mouse wheel scrolls the track list by one row per notch. The test writes twenty
 * short WAV files and the matching stored list into a temporary data folder, starts the main scene
 * on that folder, measures the distance between two rows and compares the content's position after
 * each wheel turn. Files and preferences are on disk before the scene starts, because the run
 * reads its tracks from there.
 */
using System.Numerics;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tests.Tracks;

public sealed class TrackListScrollTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-scroll-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void A_wheel_notch_over_the_track_list_moves_it_by_one_row()
    {
        // Twenty stored tracks, so the list is several screens long.
        var audio = Directory.CreateDirectory(Path.Combine(_data, "audio")).FullName;
        var names = Enumerable.Range(1, 20).Select(i => $"Track {i:00}").ToArray();
        foreach (var name in names)
        {
            Thumpmeter.TestSupport.TestWav.Write(Path.Combine(audio, name + ".wav"), 0.1, t => 0.2 * Math.Sin(2 * Math.PI * 80 * t));
        }

        var store = PreferenceStore.Open(_data);
        store.SetString("MUSIC_DATA", "{\"musicNames\":[" + string.Join(",", names.Select(n => $"{{\"Name\":\"{n}\",\"Type\":20}}")) + "]}");
        Assert.True(store.Save());

        using var run = new TrackListRun(_data);
        Assert.True(run.Host.RunUntilRealtime(() => run.UserButtons.Count == names.Length, 30));
        var list = run.OpenList();
        var content = list.Transform.Find("List/Content")!.SceneObject.RectTransform!;
        var view = list.Transform.Find("List")!.SceneObject.RectTransform!;
        var top = content.AnchoredPosition.Y;
        // Sorting makes the first difference a positive row spacing, whatever order the buttons
        // come in.
        var rows = run.UserButtons.Select(b => b.SceneObject.RectTransform!.ScreenRect.Y).Order().ToArray();
        // A row's pitch on the canvas: screen pixels back to canvas units through the content's own scale.
        var pitch = (rows[1] - rows[0]) * content.SizeDelta.Y / content.ScreenRect.Height;

        run.Host.Input.Wheel(-1);
        run.Host.Input.MoveTo(view.ScreenRect.Center);
        run.Host.Step();
        // Precision 0 compares whole canvas units, which absorbs rounding in the pixel conversion.
        Assert.Equal(top + pitch, content.AnchoredPosition.Y, 0);

        run.Host.Input.Wheel(-3);
        run.Host.Step();
        // Turns add up: one notch and then three leave the content 4 * pitch from where it began.
        Assert.Equal(top + 4 * pitch, content.AnchoredPosition.Y, 0);
    }
}
