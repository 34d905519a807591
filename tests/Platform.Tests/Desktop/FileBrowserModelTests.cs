/*
 * Checks the file browser's state without any drawing: which entries a folder shows, how
 * activating an entry picks a file or opens a folder, and what happens when a folder cannot be
 * opened. The constructor fills a temporary folder for each test, and Dispose deletes it with its
 * content.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop.Dialogs;

namespace Thumpmeter.Platform.Tests.Desktop;

public sealed class FileBrowserModelTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("thumpmeter-browse-").FullName;

    public FileBrowserModelTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "b-folder"));
        Directory.CreateDirectory(Path.Combine(_root, "A-folder"));
        Directory.CreateDirectory(Path.Combine(_root, ".hidden"));
        foreach (var name in new[] { "z.mp3", "Song.MP3", "notes.txt", ".secret.mp3", "Mix 低音 Ünï.mp3" })
        {
            File.WriteAllText(Path.Combine(_root, name), "x");
        }
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Lists_parent_then_folders_then_allowed_files_sorted_without_hidden_ones()
    {
        var model = new FileBrowserModel(new FilePickerRequest("Pick", ["mp3"]), _root);
        // The extension mp3 also admits Song.MP3, while notes.txt and both names with a leading
        // dot drop out.
        Assert.Equal(["..", "A-folder", "b-folder", "Mix 低音 Ünï.mp3", "Song.MP3", "z.mp3"], model.Entries.Select(e => e.Name));
        Assert.Null(model.Error);
    }

    [Fact]
    public void Files_are_picked_in_order_and_unpicked_by_a_second_activation()
    {
        var model = new FileBrowserModel(new FilePickerRequest("Pick", ["mp3"]), _root);
        // Searches the current entries at each call; Single throws if the name is absent or listed
        // twice.
        FileBrowserEntry Entry(string name) => model.Entries.Single(e => e.Name == name);
        model.Activate(Entry("z.mp3"));
        model.Activate(Entry("Song.MP3"));
        model.Activate(Entry("Mix 低音 Ünï.mp3"));
        model.Activate(Entry("Song.MP3"));
        // Activating Song.MP3 twice takes it out again, and the other two keep the order of
        // picking, not that of the list.
        Assert.Equal([Path.Combine(_root, "z.mp3"), Path.Combine(_root, "Mix 低音 Ünï.mp3")], model.Selected);

        // With single selection a second file replaces the first instead of joining it.
        var single = new FileBrowserModel(new FilePickerRequest("Pick", ["mp3"], Multiple: false), _root);
        single.Activate(single.Entries.Single(e => e.Name == "z.mp3"));
        single.Activate(single.Entries.Single(e => e.Name == "Song.MP3"));
        Assert.Equal([Path.Combine(_root, "Song.MP3")], single.Selected);
    }

    [Fact]
    public void Folders_open_and_an_unreadable_one_keeps_the_current_folder_with_a_message()
    {
        var model = new FileBrowserModel(new FilePickerRequest("Pick", ["mp3"]), _root);
        model.Activate(model.Entries.Single(e => e.Name == "A-folder"));
        Assert.Equal(Path.Combine(_root, "A-folder"), model.Directory);
        Assert.Equal([".."], model.Entries.Select(e => e.Name));
        model.Up();
        Assert.Equal(_root, model.Directory);

        // This folder was never created. Navigate answers false instead of throwing, and the model
        // stays where it was with Error set.
        Assert.False(model.Navigate(Path.Combine(_root, "gone")));
        Assert.Equal(_root, model.Directory);
        Assert.Contains("Cannot open", model.Error);
    }
}
