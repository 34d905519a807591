/*
 * Drives the file browser without a window, over a temporary folder with two songs at the top and
 * one in Albums. Frame draws the overlay into a cleared render list and only then hands it input,
 * so what a click or key changes shows in the list one frame later. Click builds on that: it looks
 * a label up among the drawn texts and presses and releases over it. The tests start a pick, steer
 * it with these two and look at the task it returned or at what was drawn.
 */
using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop.Dialogs;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>The in-window browser driven through its input and render list alone, as the window does each frame.</summary>
public sealed class FileBrowserOverlayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("thumpmeter-overlay-").FullName;
    private readonly FileBrowserOverlay _overlay;
    private readonly RenderList _list = new() { ScreenSize = new Vector2(540, 960) };

    public FileBrowserOverlayTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Albums"));
        File.WriteAllText(Path.Combine(_root, "one.mp3"), "x");
        File.WriteAllText(Path.Combine(_root, "two.mp3"), "x");
        File.WriteAllText(Path.Combine(_root, "Albums", "deep.mp3"), "x");
        _overlay = new FileBrowserOverlay(_root);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Frame(Action<InputState>? input = null)
    {
        _list.Clear();
        _overlay.Draw(_list);
        // The state is new in every frame, so no held button or key carries over from the frame
        // before.
        var state = new InputState { ScreenSize = _list.ScreenSize };
        state.BeginFrame();
        input?.Invoke(state);
        _overlay.Process(state);
    }

    /// <summary>A frame, then press and release over the first text <paramref name="label"/> it drew.</summary>
    private void Click(string label)
    {
        Frame();
        // The match is exact: a folder needs its slash ("Albums/"), and a label that was not drawn
        // throws here.
        var text = _list.OfType<TextCommand>().First(t => t.Text == label);
        var point = text.Position + new Vector2(text.Width / 2, text.Size / 2);
        Frame(s =>
        {
            s.PointerPosition = point;
            s.SetPointerButton(true);
        });
        // This frame's state knows nothing of the earlier press, so the button goes down again
        // before it is let go.
        Frame(s =>
        {
            s.PointerPosition = point;
            s.SetPointerButton(true);
            s.SetPointerButton(false);
        });
    }

    [Fact]
    public void Its_panel_is_opaque_so_nothing_of_the_window_below_shows_through()
    {
        _ = _overlay.PickAsync(new FilePickerRequest("Add music", ["mp3"]), CancellationToken.None);
        Frame();
        var screen = new Rect(0, 0, 540, 960);
        // The backdrop fills the whole 540 × 960 screen and is left out; the largest rectangle
        // that remains is the panel.
        var panel = _list.OfType<RectCommand>().Where(r => r.Rect != screen).MaxBy(r => r.Rect.Width * r.Rect.Height)!;
        Assert.Equal(1f, panel.DrawColor.A);
        _overlay.Cancel();
    }

    [Fact]
    public async Task Files_ticked_in_two_folders_come_back_in_order_with_add()
    {
        var pick = _overlay.PickAsync(new FilePickerRequest("Add music", ["mp3"]), CancellationToken.None);
        Assert.True(_overlay.IsActive);
        Frame();
        Assert.Contains("Add music", _list.Texts);

        Click("two.mp3");
        Click("Albums/");
        Assert.Equal(Path.Combine(_root, "Albums"), _overlay.Model!.Directory);
        Click("deep.mp3");
        // Click leaves the list as drawn before its release was processed, so the new count needs
        // one more frame to appear.
        Frame();
        Assert.Contains("Add 2 files", _list.Texts);
        Click("Add 2 files");

        // The order is that of the ticks, and the first tick outlives the change of folder.
        Assert.Equal([Path.Combine(_root, "two.mp3"), Path.Combine(_root, "Albums", "deep.mp3")], await pick);
        Assert.False(_overlay.IsActive);
        Frame();
        Assert.Equal(0, _list.Count);
    }

    [Fact]
    public async Task Escape_cancels_and_a_second_pick_while_open_is_refused()
    {
        var pick = _overlay.PickAsync(new FilePickerRequest("Add music", ["mp3"]), CancellationToken.None);
        await Assert.ThrowsAsync<InvalidOperationException>(() => _overlay.PickAsync(new FilePickerRequest("again", []), CancellationToken.None));
        Frame();
        Click("one.mp3");
        Frame(s => s.TapKey(Key.Escape));
        // The file ticked before Escape is dropped, and the refused second pick has not disturbed
        // the first.
        Assert.Empty(await pick);
        Assert.False(_overlay.IsActive);
    }

    [Fact]
    public async Task Enter_confirms_and_backspace_goes_up()
    {
        var pick = _overlay.PickAsync(new FilePickerRequest("Add music", ["mp3"], Multiple: false), CancellationToken.None);
        Frame();
        Click("Albums/");
        Frame(s => s.TapKey(Key.Backspace));
        Assert.Equal(_root, _overlay.Model!.Directory);
        Frame();
        Click("one.mp3");
        // With Multiple off, this click replaces one.mp3 instead of adding to it.
        Click("two.mp3");
        Frame(s => s.TapKey(Key.Enter));
        Assert.Equal([Path.Combine(_root, "two.mp3")], await pick);
    }
}
