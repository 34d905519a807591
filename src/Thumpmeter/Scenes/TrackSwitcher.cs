/*
 * Start subscribes to the controller and the buttons, and OnDestroy undoes both. A click goes
 * through Step, which only hands the chosen clip to the controller; the label is written in
 * ShowTrack alone, when OnClipChanged fires.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Scenes;

/// <summary>
/// Shows the name of the current test track and steps through the controller's tracks with two buttons, which
/// are switched off while a test runs.
/// </summary>
public sealed class TrackSwitcher : Component
{
    public Label? trackName;
    public Button? previousButton;
    public Button? nextButton;

    private BassTesterController? _controller;

    protected override void Start()
    {
        _controller = BassTesterController.Instance;
        previousButton?.OnClick.AddListener(Previous);
        nextButton?.OnClick.AddListener(Next);
        if (_controller is null)
        {
            return;
        }

        _controller.OnClipChanged += ShowTrack;
        _controller.OnRecordStateChanged += OnRecordStateChanged;
        // The events report later changes only, so both handlers are called once by hand to show
        // the present state.
        ShowTrack(_controller.CurrentTrack);
        OnRecordStateChanged(_controller.IsRunning);
    }

    protected override void OnDestroy()
    {
        previousButton?.OnClick.RemoveListener(Previous);
        nextButton?.OnClick.RemoveListener(Next);
        if (Component.Alive(_controller))
        {
            _controller!.OnClipChanged -= ShowTrack;
            _controller.OnRecordStateChanged -= OnRecordStateChanged;
        }
    }

    public void Previous() => Step(-1);

    public void Next() => Step(1);

    private void Step(int direction)
    {
        // With no clips the index would fall to 0 and clips[0] would throw.
        if (!Component.Alive(_controller) || _controller!.clips.Count == 0)
        {
            return;
        }

        var clips = _controller.clips;
        var index = _controller.CurrentTrack is { } current ? clips.IndexOf(current) : -1;
        // A current track that is missing from the list leads to the first clip in either
        // direction. Adding Count before the second remainder keeps the index from going negative:
        // with 4 clips, stepping back from 0 gives (-1 + 4) % 4 = 3.
        index = index < 0 ? 0 : ((index + direction) % clips.Count + clips.Count) % clips.Count;
        _controller.ChangeCurrentTrack(clips[index]);
    }

    private void ShowTrack(AudioClip? clip)
    {
        if (trackName is not null)
        {
            trackName.Text = clip?.Name ?? "No track";
        }
    }

    private void OnRecordStateChanged(bool isRecording)
    {
        if (previousButton is not null)
        {
            previousButton.Interactable = !isRecording;
        }

        if (nextButton is not null)
        {
            nextButton.Interactable = !isRecording;
        }
    }
}
