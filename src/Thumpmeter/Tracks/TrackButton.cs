using System.Collections;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tracks;

/// <summary>
/// The list entry of one user track: its play button makes the track the test track, its delete button removes
/// it once asked a second time (a deleted file is gone), and its check mark shows while it is the current track.
/// Main thread.
/// </summary>
public class TrackButton : Component
{
    private BassTesterController? _controller;

    public Button? playBtn;

    public Button? deleteBtn;

    /// <summary>Shown while this track is the current one.</summary>
    public SceneObject? checkmark;

    /// <summary>Shows the track name.</summary>
    public Label? clipName;

    /// <summary>How long the delete button waits for its second press, in real seconds.</summary>
    public float confirmSeconds = 4f;

    /// <summary>Colour of the delete button's text while it waits for the second press (scene).</summary>
    public Color confirmColor = new(1f, 0.35f, 0.31f);

    private FrameRoutine? _confirming;
    private Color _deleteColor;

    /// <summary>The loaded clip of this track.</summary>
    public AudioClip? Clip;

    /// <summary>Raised with the track name when the user deletes a track; the import removes its file and entry.</summary>
    public static event Action<string> onDeleteClip = delegate { };

    /// <summary>The name of <see cref="Clip"/>: the track name.</summary>
    public new string Name => Clip?.Name ?? string.Empty;

    protected override void Awake()
    {
        playBtn?.OnClick.AddListener(OnPlay);
        deleteBtn?.OnClick.AddListener(OnDeletePressed);
    }

    protected override void Start()
    {
        _controller = BassTesterController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.OnClipChanged += OnClipChanged;
        OnClipChanged(_controller.CurrentTrack);
    }

    protected override void OnDestroy()
    {
        playBtn?.OnClick.RemoveListener(OnPlay);
        deleteBtn?.OnClick.RemoveListener(OnDeletePressed);
        if (_controller is not null)
        {
            _controller.OnClipChanged -= OnClipChanged;
        }

        if (Clip is not null && !ReferenceEquals(BassTesterController.Instance?.CurrentTrack, Clip))
        {
            Clip.UnloadAudioData();
        }
    }

    /// <summary>Sets the clip's name and the label.</summary>
    public void SetName(string name)
    {
        if (Clip is not null)
        {
            Clip.Name = name;
        }

        if (clipName is not null)
        {
            clipName.Text = name;
        }
    }

    public void OnPlay()
    {
        StopAsking();
        if (Clip is null)
        {
            return;
        }

        PlatformLog.Info($"TrackButton: the track '{Name}' is chosen");
        BassTesterController.Instance?.ChangeCurrentTrack(Clip);
    }

    /// <summary>
    /// The delete button: the first press asks (the button says so, for a few seconds), the second deletes.
    /// </summary>
    public void OnDeletePressed()
    {
        if (_confirming is { IsDone: false })
        {
            StopAsking();
            OnDelete();
            return;
        }

        _confirming = StartRoutine(Ask());
    }

    private IEnumerator Ask()
    {
        var label = DeleteLabel;
        if (label is not null)
        {
            _deleteColor = label.Color;
            label.Text = LocalText.Get("delete_track_confirm");
            label.Color = confirmColor;
        }

        yield return new WaitSecondsRealtime(confirmSeconds);
        ShowDelete();
    }

    private Label? DeleteLabel => deleteBtn?.GetComponentInChildren<Label>(includeInactive: true);

    private void StopAsking()
    {
        if (_confirming is { IsDone: false })
        {
            StopRoutine(_confirming);
            ShowDelete();
        }

        _confirming = null;
    }

    private void ShowDelete()
    {
        if (DeleteLabel is { } label)
        {
            label.Text = LocalText.Get("delete_track");
            label.Color = _deleteColor;
        }
    }

    /// <summary>Announces the deletion, then removes the entry from the list.</summary>
    public void OnDelete()
    {
        if (!IsAlive)
        {
            return;
        }

        // The music source keeps a deleted current clip (it is in memory) until the user chooses another.
        onDeleteClip(Name);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Check mark on exactly when <paramref name="newClip"/> is this track's clip (the same object). The chosen
    /// track decodes in the background while the user gets ready; one no longer chosen lets its samples go.
    /// </summary>
    public void OnClipChanged(AudioClip? newClip)
    {
        var chosen = newClip is not null && ReferenceEquals(newClip, Clip);
        checkmark?.SetActive(chosen);
        if (chosen)
        {
            _ = Clip!.LoadAudioDataInBackground();
        }
        else
        {
            Clip?.UnloadAudioData();
        }
    }

    /// <summary>Only the do-nothing listener (tests).</summary>
    internal static void Reset() => onDeleteClip = delegate { };
}
