/*
 * Runs the browser from request to result. PickAsync only stores the request; the next call to
 * IsActive, Process or Draw turns it into an open Model through ActivatePending, and Close or
 * Cancel later completes the caller's task. While open, Process reads the keys first and then the
 * pointer, whose clicks are resolved against the rectangles left by the last draw. The lock covers
 * the handover between the calling thread and the main thread; scrolling, path editing and
 * dragging are plain main-thread state.
 */
using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Desktop.Input;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>
/// A file browser drawn inside the window, for machines without a system file dialog: folders to open,
/// allowed files to tick, places to jump to, then Add or Cancel (Enter, Escape; Backspace goes up). It is a
/// platform overlay above everything and takes all input while open. <see cref="PickAsync"/> may be called
/// from any thread; everything else runs on the main thread.
/// </summary>
public sealed partial class FileBrowserOverlay : IRenderOverlay, IModalInput
{
    /// <summary>
    /// Guards _pending and the changes of Model, so that PickAsync on another thread sees a request
    /// as either waiting or open, with no gap between.
    /// </summary>
    private readonly object _gate = new();
    private readonly string? _startDirectory;
    private (FilePickerRequest Request, TaskCompletionSource<IReadOnlyList<string>> Done, CancellationToken Cancel)? _pending;
    /// <summary>
    /// Completes the task handed out by PickAsync; set together with Model and cleared with it.
    /// </summary>
    private TaskCompletionSource<IReadOnlyList<string>>? _done;
    private CancellationToken _cancel;
    /// <summary>
    /// What the pointer went down on, or -1; a release counts only over the same target.
    /// </summary>
    private int _pressedTarget = -1;
    private float _scroll;
    private bool _pathEditing;
    private string _pathText = "";
    private bool _draggingScrollBar;
    /// <summary>
    /// Pointer and scroll offset at the start of a drag; each move is worked out from these two, so
    /// rounding does not add up.
    /// </summary>
    private float _dragPointerStart;
    private float _dragScrollStart;
    private (Rect Track, float ThumbHeight, float Range) _scrollBar;

    public FileBrowserOverlay(string? startDirectory = null) => _startDirectory = startDirectory;

    /// <summary>The open browser's state, or null when closed.</summary>
    public FileBrowserModel? Model { get; private set; }

    /// <summary>
    /// Reading this may open a waiting request, so it belongs on the main thread like the rest.
    /// </summary>
    public bool IsActive
    {
        get
        {
            ActivatePending();
            return Model is not null;
        }
    }

    /// <summary>Opens the browser at the next frame; completes with the ticked files, or empty when cancelled.</summary>
    public Task<IReadOnlyList<string>> PickAsync(FilePickerRequest request, CancellationToken cancellation)
    {
        // Keeps the caller's continuation from running inside TrySetResult, which Cancel calls
        // while holding the lock.
        var done = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            // One pick at a time: a second one gets a failed task, and the first is left
            // untouched.
            if (_pending is not null || Model is not null)
            {
                done.SetException(new InvalidOperationException("the file browser is already open"));
                return done.Task;
            }

            _pending = (request, done, cancellation);
        }

        return done.Task;
    }

    public void Process(InputState state)
    {
        ActivatePending();
        if (Model is not { } model)
        {
            return;
        }

        if (_pathEditing && !_cancel.IsCancellationRequested)
        {
            EditPath(state, model);
            // While typing goes on, only the pointer is handled besides the text, so Backspace
            // deletes a character instead of going up and the wheel does not scroll.
            if (_pathEditing)
            {
                ProcessPointer(state, model);
                return;
            }
        }

        // The token is polled here, so a cancellation takes effect at the next Process call and
        // gives an empty result, not a cancelled task.
        if (_cancel.IsCancellationRequested || state.WasPressed(Key.Escape))
        {
            Close([]);
            return;
        }

        if (state.WasPressed(Key.Enter) && model.Selected.Count > 0)
        {
            // Selected is a live view of the model's list; the caller gets a copy.
            Close(model.Selected.ToList());
            return;
        }

        if (state.WasPressed(Key.Backspace))
        {
            model.Up();
            _scroll = 0;
        }

        // A positive wheel step scrolls up by three rows, 120 units. Only the lower limit is kept
        // here; DrawEntries applies the upper one.
        _scroll = Math.Max(0, _scroll - state.WheelDelta * RowHeight * 3);
        if (state.WasPressed(Key.PageDown)) _scroll += ListArea.Height;
        if (state.WasPressed(Key.PageUp)) _scroll = Math.Max(0, _scroll - ListArea.Height);
        if (state.WasPressed(Key.Home)) _scroll = 0;
        ProcessPointer(state, model);
    }

    /// <summary>Typing into the path field: Enter goes to the folder typed, Escape leaves the field unchanged.</summary>
    private void EditPath(InputState state, FileBrowserModel model)
    {
        if (state.WasPressed(Key.Escape))
        {
            _pathEditing = false;
            return;
        }

        if (state.HasTypedText)
        {
            // The path is a single line, so line breaks arriving as text are dropped.
            _pathText += state.TypedText.Replace("\n", "").Replace("\r", "");
        }

        if (state.WasPressed(Key.Backspace) && _pathText.Length > 0)
        {
            // A character outside the basic plane takes two chars and is deleted whole; cutting
            // one would leave half a pair.
            _pathText = _pathText[..^(char.IsLowSurrogate(_pathText[^1]) && _pathText.Length > 1 ? 2 : 1)];
        }

        if (state.WasPressed(Key.Enter))
        {
            var typed = _pathText.Trim();
            if (typed.StartsWith('~'))
            {
                // A leading "~" becomes the home folder: "~/Music" turns into the home path
                // followed by "/Music".
                typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
            }

            // If the folder cannot be read, Navigate keeps the old one and sets Error, so the
            // scroll offset is kept as well. Typing ends either way.
            if (typed.Length > 0 && model.Navigate(typed))
            {
                _scroll = 0;
            }

            _pathEditing = false;
        }
    }

    private void ProcessPointer(InputState state, FileBrowserModel model)
    {
        // A drag owns the pointer until it is released, even when it leaves the track, so nothing
        // else can be clicked meanwhile.
        if (_draggingScrollBar)
        {
            if (state.PointerHeld && _scrollBar.Range > 0)
            {
                var travel = _scrollBar.Track.Height - _scrollBar.ThumbHeight;
                // Scales pointer travel to list travel: with a track of 400, a thumb of 100 and a
                // range of 1200, moving 30 scrolls 120. The minimum of 1 avoids dividing by zero
                // when the thumb fills the track.
                _scroll = Math.Clamp(_dragScrollStart + (state.PointerPosition.Y - _dragPointerStart) / MathF.Max(1, travel) * _scrollBar.Range, 0, _scrollBar.Range);
            }
            else
            {
                _draggingScrollBar = false;
            }

            return;
        }

        // A click acts on release over what was pressed, as buttons do.
        if (state.PointerPressed)
        {
            _pressedTarget = HitTest(state.PointerPosition);
            if (_pressedTarget == ScrollBarTarget)
            {
                PressScrollBar(state.PointerPosition.Y);
                // The scroll bar acts on the press itself, so the release must find nothing to
                // activate.
                _pressedTarget = -1;
                return;
            }

            // A press elsewhere ends typing and drops the text without going there.
            if (_pathEditing && _pressedTarget != PathTarget)
            {
                _pathEditing = false;
            }
        }

        if (state.PointerReleased)
        {
            var target = HitTest(state.PointerPosition);
            // Sliding off before the release cancels the click. Two misses are equal too, at -1,
            // hence the second condition.
            if (target == _pressedTarget && target >= 0)
            {
                Activate(model, target);
            }

            _pressedTarget = -1;
        }
    }

    private void Activate(FileBrowserModel model, int target)
    {
        switch (target)
        {
            case CancelTarget:
                Close([]);
                break;
            case AddTarget when model.Selected.Count > 0:
                Close(model.Selected.ToList());
                break;
            // A click in the field during typing falls through, so the text typed so far is not
            // replaced by the current folder.
            case PathTarget when !_pathEditing:
                _pathEditing = true;
                _pathText = model.Directory;
                break;
            case >= PlaceTargets and < EntryTargets:
                // Places() is built afresh, so the index relies on it giving the same order as
                // when the buttons were drawn.
                var places = FileBrowserModel.Places();
                if (target - PlaceTargets < places.Count && model.Navigate(places[target - PlaceTargets].Path))
                {
                    _scroll = 0;
                }

                break;
            // The rows were registered at the last draw and the folder may have changed since, for
            // instance by Backspace in the same Process call, so the index is checked again.
            case >= EntryTargets when target - EntryTargets < model.Entries.Count:
                var entry = model.Entries[target - EntryTargets];
                model.Activate(entry);
                // Ticking a file keeps the scroll position; only opening a folder starts at the
                // top.
                if (entry.IsDirectory)
                {
                    _scroll = 0;
                }

                break;
        }
    }

    /// <summary>A press on the scroll bar: on the thumb it starts a drag, beside it the list moves a page that way.</summary>
    private void PressScrollBar(float y)
    {
        var (track, thumbHeight, range) = _scrollBar;
        if (range <= 0)
        {
            return;
        }

        // Must match the thumb position in DrawEntries, or presses would miss the thumb as drawn.
        var thumbY = track.Y + (track.Height - thumbHeight) * (_scroll / range);
        if (y < thumbY)
        {
            _scroll = Math.Max(0, _scroll - ListArea.Height);
        }
        else if (y > thumbY + thumbHeight)
        {
            _scroll = Math.Min(range, _scroll + ListArea.Height);
        }
        else
        {
            _draggingScrollBar = true;
            _dragPointerStart = y;
            _dragScrollStart = _scroll;
        }
    }

    /// <summary>
    /// Does nothing without a waiting request or while a browser is open, so it can be called from
    /// several places in a frame. State left from the previous browser is reset here.
    /// </summary>
    private void ActivatePending()
    {
        lock (_gate)
        {
            if (_pending is not { } pending || Model is not null)
            {
                return;
            }

            _pending = null;
            Model = new FileBrowserModel(pending.Request, _startDirectory);
            _done = pending.Done;
            _cancel = pending.Cancel;
            _scroll = 0;
            _pressedTarget = -1;
            _pathEditing = false;
            _draggingScrollBar = false;
        }
    }

    private void Close(IReadOnlyList<string> result)
    {
        // Model and _done are cleared before the task completes, so a caller that reacts by
        // calling PickAsync again is not refused as already open.
        var done = _done;
        lock (_gate)
        {
            Model = null;
            _done = null;
        }

        done?.TrySetResult(result);
    }

    /// <summary>Closes an open browser as cancelled (the window is closing).</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            // A request that was never shown also gets its empty result; otherwise its caller
            // would wait forever.
            if (_pending is { } pending)
            {
                pending.Done.TrySetResult([]);
                _pending = null;
            }
        }

        if (Model is not null)
        {
            Close([]);
        }
    }

    /// <summary>
    /// Gives the layout a usable size while the render list reports no width.
    /// </summary>
    private static Vector2 Size(RenderList list) => list.ScreenSize.X > 0 ? list.ScreenSize : new Vector2(540, 960);
}
