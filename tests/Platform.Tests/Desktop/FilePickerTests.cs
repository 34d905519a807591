/*
 * Checks the way from a request for files to the paths that come back. The first tests put their
 * own handlers into the static FilePicker and look at its filtering, its open state and the
 * delivery of dropped files. The later ones run NativeFileDialog against small shell scripts named
 * zenity, found through a search path, and check arguments, exit codes and shutdown; they return
 * early when not on Linux. The last compares command lines and program order without starting
 * anything.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop.Dialogs;

namespace Thumpmeter.Platform.Tests.Desktop;

public sealed class FilePickerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-pick-").FullName;

    public void Dispose()
    {
        // The handlers are static and outlive the test instance. Tests that expect no picker or no
        // drop handler at first would otherwise meet one left by an earlier test.
        FilePicker.Handler = null;
        FilePicker.DropHandler = null;
        Directory.Delete(_folder, true);
    }

    private string Touch(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "x");
        return path;
    }

    [Fact]
    public async Task Picks_keep_existing_files_of_allowed_extensions_in_order()
    {
        var song = Touch("Song.MP3");
        var other = Touch("b.mp3");
        var text = Touch("notes.txt");
        // Of six entries two remain: the text file, the missing file, the repeated song and the
        // empty string are dropped, and the upper-case extension of Song.MP3 still counts as mp3.
        FilePicker.Handler = (_, _) => Task.FromResult<IReadOnlyList<string>>([song, text, Path.Combine(_folder, "gone.mp3"), other, song, ""]);

        var picked = await FilePicker.PickFilesAsync(new FilePickerRequest("Pick", ["mp3"]));

        Assert.Equal([song, other], picked);
    }

    [Fact]
    public async Task Failing_or_missing_picker_gives_an_empty_pick_and_a_second_pick_waits_its_turn()
    {
        Assert.Empty(await FilePicker.PickFilesAsync(new FilePickerRequest("Pick", [])));

        FilePicker.Handler = (_, _) => throw new IOException("dialog crashed");
        Assert.Empty(await FilePicker.PickFilesAsync(new FilePickerRequest("Pick", [])));
        // A handler that throws must also end the open state, or the next pick would be refused.
        Assert.False(FilePicker.IsOpen);

        // A task that is not yet complete plays the dialog still on screen. A second pick
        // meanwhile throws instead of queuing, and SetResult closes the first.
        var open = new TaskCompletionSource<IReadOnlyList<string>>();
        FilePicker.Handler = (_, _) => open.Task;
        var first = FilePicker.PickFilesAsync(new FilePickerRequest("Pick", []));
        Assert.True(FilePicker.IsOpen);
        await Assert.ThrowsAsync<InvalidOperationException>(() => FilePicker.PickFilesAsync(new FilePickerRequest("Pick", [])));
        open.SetResult([]);
        Assert.Empty(await first);
        Assert.False(FilePicker.IsOpen);
    }

    [Fact]
    public void Dropped_files_reach_the_drop_handler()
    {
        IReadOnlyList<string>? received = null;
        // The return value tells whether a handler took the paths; with none set it is false.
        Assert.False(FilePicker.Deliver(["/tmp/a.mp3"]));
        FilePicker.DropHandler = paths => received = paths;
        Assert.True(FilePicker.Deliver(["/tmp/a.mp3", "/tmp/b.wav"]));
        Assert.Equal(["/tmp/a.mp3", "/tmp/b.wav"], received);
    }

    [Fact]
    public async Task Zenity_gets_title_and_filters_as_separate_arguments_and_its_paths_come_back()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var a = Touch("one.mp3");
        // A shell would split or expand these characters. The name and the title below must come
        // through unchanged, which requires passing them as plain strings.
        var b = Touch("two words; $(rm -rf x).mp3");
        using var zenity = new FakeHelper("zenity", $"{a}\n{b}\n");
        var dialog = new NativeFileDialog(searchPath: zenity.Folder);
        var title = "Pick \"music\" $HOME `id` | *";

        var picked = await dialog.PickAsync(new FilePickerRequest(title, ["mp3"]), CancellationToken.None);

        Assert.Equal([a, b], picked);
        // The separator matches the line ends that the helper prints between paths, and each
        // extension gives a lower-case and an upper-case pattern.
        Assert.Equal(
            ["--file-selection", "--title=" + title, "--multiple", "--separator=\n", "--file-filter=MP3 files | *.mp3 *.MP3", "--file-filter=All files | *"],
            zenity.Arguments);
    }

    [Theory]
    [InlineData(1, false)] // the user cancelled: no fallback
    [InlineData(255, true)] // zenity failed (no display for it): the in-window browser takes over
    public async Task Zenity_cancel_is_an_empty_pick_and_its_failure_falls_back(int exitCode, bool fallbackUsed)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var zenity = new FakeHelper("zenity", "", exitCode);
        var fallbackRan = false;
        var dialog = new NativeFileDialog((_, _) =>
        {
            fallbackRan = true;
            return Task.FromResult<IReadOnlyList<string>>([]);
        }, zenity.Folder);

        // The list is empty in both cases, because the fallback returns nothing either; the flag
        // is what tells them apart.
        Assert.Empty(await dialog.PickAsync(new FilePickerRequest("Pick", ["mp3"]), CancellationToken.None));
        // Rules out that the fallback ran merely because the helper was not found.
        Assert.True(zenity.WasRun);
        Assert.Equal(fallbackUsed, fallbackRan);
    }

    [Fact]
    public async Task A_dialog_helper_still_open_ends_when_the_program_closes_its_dialogs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pidFile = Path.Combine(_folder, "pid");
        var script = Path.Combine(_folder, "zenity");
        // The shell writes its own process id, and exec keeps that id for sleep, so the file names
        // the process that must end.
        File.WriteAllText(script, $"#!/bin/sh\necho $$ > '{pidFile}'\nexec sleep 60\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dialog = new NativeFileDialog(searchPath: _folder);

        var pick = dialog.PickAsync(new FilePickerRequest("Pick", ["mp3"]), CancellationToken.None);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The redirection creates the file before echo fills it, so waiting for its existence
        // alone could read an empty id.
        while (!File.Exists(pidFile) || File.ReadAllText(pidFile).Trim().Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the helper did not start");
            await Task.Delay(20);
        }

        var pid = int.Parse(File.ReadAllText(pidFile).Trim());
        dialog.CloseAll();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pick);
        // A process that has ended but has not been collected by its parent keeps its /proc entry
        // in state Z, and counts as ended here.
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z "), "the helper is still running");
        // After CloseAll the same dialog answers a new request with an empty pick, not an
        // exception.
        Assert.Empty(await dialog.PickAsync(new FilePickerRequest("Pick", ["mp3"]), CancellationToken.None));
    }

    [Fact]
    public void Kdialog_gets_its_own_argument_form()
    {
        var args = LinuxDialogCommand.KDialog(new FilePickerRequest("Pick", ["mp3", ".wav"]), "/home/me");
        // An extension may come with or without its dot: mp3 and .wav both yield a pattern pair.
        Assert.Equal(["--title", "Pick", "--getopenfilename", "--multiple", "--separate-output", "/home/me", "*.mp3 *.MP3 *.wav *.WAV|MP3, WAV files"], args);
        Assert.Equal(["kdialog", "zenity"], LinuxDialogCommand.PreferredOrder("KDE"));
        Assert.Equal(["zenity", "kdialog"], LinuxDialogCommand.PreferredOrder(null));
    }
}
