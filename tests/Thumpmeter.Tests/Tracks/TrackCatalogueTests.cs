/*
 * Checks the catalogue of user tracks at two levels. The first tests put a TrackManager alone into
 * a HeadlessHost and compare the JSON it keeps in Preferences, and on disk, character by
 * character. The later ones open the track list through TrackListRun and follow which entry
 * carries the check mark when tracks are chosen or deleted. A manager reads the stored text when
 * it is created, so a test that needs existing data sets it before calling NewManager.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Tracks;
using Thumpmeter.Tracks.BuiltIn;

namespace Thumpmeter.Tests.Tracks;

public class TrackCatalogueTests
{
    private const string Key = "MUSIC_DATA";

    private static TrackManager NewManager() => new SceneObject("Tracks").AddComponent<TrackManager>();

    private static string OnDisk(HeadlessHost host) => PreferenceStore.Open(host.DataDirectory).GetString(Key, "<none>");

    [Fact]
    public void The_catalogue_is_stored_compact_in_the_order_of_adding_and_an_existing_name_moves_to_the_end()
    {
        // Names are compared by case, so "a" is a track of its own. Adding "A" again with type 13
        // drops the entry with type 20 and appends the new one, which turns A, B, a into B, a, A.
        using var host = new HeadlessHost();
        var manager = NewManager();
        manager.AddTrackInfo("A", 20);
        manager.AddTrackInfo("B", 14);
        manager.AddTrackInfo("a", 13);
        manager.AddTrackInfo("A", 13);
        manager.AddTrackInfo("Песня \"1\" <3>", 2);

        // The quotes in the name are escaped, while the Cyrillic letters and the angle brackets
        // are stored as they are. An encoder that escapes more than JSON requires would break this
        // comparison.
        const string expected = "{\"musicNames\":[{\"Name\":\"B\",\"Type\":14},{\"Name\":\"a\",\"Type\":13},{\"Name\":\"A\",\"Type\":13},"
            + "{\"Name\":\"Песня \\\"1\\\" <3>\",\"Type\":2}]}";
        Assert.Equal(expected, Preferences.GetString(Key));
        Assert.Equal(expected, OnDisk(host)); // flushed at once, not at quit

        Assert.True(manager.GetTrackType("a", out var type));
        Assert.Equal(13, type);
        Assert.False(manager.GetTrackType("b", out type));
        // A failed lookup sets the type to 0 and so overwrites the 13 left from the lookup before.
        Assert.Equal(0, type);
        Assert.True(manager.ContainsTrack("B"));
        Assert.False(manager.ContainsTrack("b"));
    }

    [Fact]
    public void First_run_starts_empty_and_writes_nothing_until_a_change_or_the_end()
    {
        using var host = new HeadlessHost();
        var manager = NewManager();
        Assert.Empty(manager.TrackNames);
        // Deleting an unknown name returns false and must not count as a change, so the key is
        // still missing afterwards.
        Assert.False(manager.DeleteTrackByName("x"));
        Assert.False(Preferences.HasKey(Key));

        // The end of the manager is what writes the empty catalogue; the step lets the host run a
        // frame after Destroy.
        manager.SceneObject.Destroy();
        host.Step();
        Assert.Equal("{\"musicNames\":[]}", OnDisk(host));
    }

    [Fact]
    public void A_stored_catalogue_is_restored_and_deleting_removes_every_entry_of_the_name()
    {
        using var host = new HeadlessHost();
        // Written by hand (spaced, an unknown member): read all the same, and left as it is until a change.
        const string stored = "{ \"musicNames\": [ {\"Name\":\"Song\",\"Type\":13}, {\"Name\":\"demo\",\"Type\":20,\"Extra\":1},"
            + " {\"Name\":\"Song\",\"Type\":14} ] }";
        // Has to come before NewManager, which reads the stored text while the component is added.
        Preferences.SetString(Key, stored);
        var manager = NewManager();

        Assert.Equal([new TrackInfo("Song", 13), new TrackInfo("demo", 20), new TrackInfo("Song", 14)], manager.TrackNames);
        // The lookup is by case, so "song" finds nothing. The stored text keeps its odd spacing,
        // which shows that a failed deletion does not rewrite it.
        Assert.False(manager.DeleteTrackByName("song"));
        Assert.Equal(stored, Preferences.GetString(Key));

        // Both entries named "Song" go in one call. The rewrite is compact and loses the unknown
        // member "Extra".
        Assert.True(manager.DeleteTrackByName("Song"));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"demo\",\"Type\":20}]}", OnDisk(host));
    }

    /// <summary>
    /// From no JSON at all to almost right: a wrong root, an object in place of the list, a number
    /// as a name, a fraction as a type and a missing type. One bad entry is enough to count the
    /// whole catalogue as damaged.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"musicNames\":{}}")]
    [InlineData("{\"musicNames\":[{\"Name\":1,\"Type\":2}]}")]
    [InlineData("{\"musicNames\":[{\"Name\":\"a\",\"Type\":1.5}]}")]
    [InlineData("{\"musicNames\":[{\"Name\":\"a\"}]}")]
    public void A_damaged_catalogue_starts_empty_and_is_kept_aside(string damaged)
    {
        // Opened first, since the error is logged while the manager loads.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Preferences.SetString(Key, damaged);
        var manager = NewManager();

        Assert.Empty(manager.TrackNames);
        Assert.Contains(log.Texts(LogType.Error), l => l.Contains("could not be read", StringComparison.Ordinal));
        manager.AddTrackInfo("New", 20);
        // The damaged text is kept unchanged under its own key, so the next addition can overwrite
        // the main key without losing it.
        Assert.Equal(damaged, PreferenceStore.Open(host.DataDirectory).GetString(TrackManager.DAMAGED_JSON_NAME));
        Assert.Equal("{\"musicNames\":[{\"Name\":\"New\",\"Type\":20}]}", OnDisk(host));
    }

    [Fact]
    public void Choosing_a_track_in_the_list_moves_the_check_mark_and_the_name()
    {
        using var run = new TrackListRun();
        var list = run.OpenList();
        Assert.False(run.Start.ActiveSelf);
        Assert.Equal([TrackGenerator.BassBeat], run.Checked());
        var view = list.Transform.Find("List")!.SceneObject.RectTransform!.ScreenRect;
        var row = run.Song(TrackGenerator.DeepTones).RectTransform!.ScreenRect;
        // Only the horizontal extent is compared.
        Assert.True(row.X >= view.X && row.X + row.Width <= view.X + view.Width, $"row {row} does not fit in the list {view}");

        run.Click(run.Song(TrackGenerator.DeepTones));
        Assert.Equal(TrackGenerator.DeepTones, run.Controller.CurrentTrack!.Name);
        Assert.Equal([TrackGenerator.DeepTones], run.Checked());
        // Choosing a track sets the clip to be tested but does not start playing it.
        Assert.False(run.Controller.musicSource!.Source.IsPlaying);

        // A user entry bound to the same clip object shows the mark as well; one with an equal name does not.
        var same = UserEntry(list, run.Controller.CurrentTrack);
        var lookalike = UserEntry(list, AudioClip.Create(TrackGenerator.NoBass, 100, 1, 44100));
        run.Host.Step();
        // The mark follows the clip object and not its name. The entry sharing the current clip
        // shows it, while the lookalike, bearing the name of a built-in track that is not chosen,
        // does not.
        Assert.True(same.checkmark!.ActiveSelf);
        Assert.False(lookalike.checkmark!.ActiveSelf);

        lookalike.OnPlay();
        // Exactly one mark is expected although two entries are now called NoBass. A comparison by
        // name would mark the built-in one as well.
        Assert.Equal([TrackGenerator.NoBass], run.Checked());
        Assert.Equal(TrackGenerator.NoBass, run.TrackName);

        run.Click(list.Transform.Find("BackButton")!.SceneObject);
        Assert.True(run.Start.ActiveSelf);
        Assert.Equal(TrackGenerator.NoBass, run.TrackName);
        Assert.Empty(run.Log.Texts(LogType.Error));
    }

    [Fact]
    public void Deleting_the_current_user_track_announces_it_and_keeps_its_clip_as_the_test_track_until_another_is_chosen()
    {
        using var run = new TrackListRun();
        var list = run.OpenList();
        var entry = UserEntry(list, AudioClip.Create("Mine", 100, 1, 44100));
        run.Host.Step();
        entry.OnPlay();
        Assert.Equal("Mine", run.TrackName);

        var announced = new List<string>();
        // The event is static, so the handler is removed in the finally block even when a click
        // throws; otherwise it would go on collecting names from later tests.
        TrackButton.onDeleteClip += announced.Add;
        try
        {
            // Asked once, then deleted.
            run.Click(entry.deleteBtn!.SceneObject);
            // The first press only turns the button into a question and the second one deletes, so
            // a single announcement is expected for two clicks.
            run.Click(entry.deleteBtn!.SceneObject);
        }
        finally
        {
            TrackButton.onDeleteClip -= announced.Add;
        }

        Assert.Equal(["Mine"], announced);
        Assert.False(entry.IsAlive);
        // The button is destroyed but its clip object is not, so the test can still run with it.
        // Only the check mark is gone, as no entry is left to show it.
        Assert.Same(entry.Clip, run.Controller.CurrentTrack);
        Assert.Same(entry.Clip, run.Controller.musicSource!.Source.Clip);
        Assert.Equal("Mine", run.TrackName);
        Assert.Empty(run.Checked()); // no entry shows the deleted clip

        run.Click(run.Song(TrackGenerator.DeepTones));
        Assert.Equal(TrackGenerator.DeepTones, run.TrackName);
        Assert.Equal([TrackGenerator.DeepTones], run.Checked());
    }

    /// <summary>
    /// Makes a list entry straight from the template, with neither a file nor a catalogue entry
    /// behind it. That is enough for the tests of marks and deletion, which look only at the
    /// buttons and the controller.
    /// </summary>
    private static TrackButton UserEntry(SceneObject list, AudioClip clip)
    {
        var content = list.Transform.Find("List/Content")!;
        var button = MainScene.TrackButtonTemplate.Instantiate<TrackButton>(content);
        button.Clip = clip;
        button.SetName(clip.Name);
        return button;
    }
}
