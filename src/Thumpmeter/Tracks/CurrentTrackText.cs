using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tracks;

/// <summary>Shows the name of the current test track, in the interface language as it changes. Main thread.</summary>
public class CurrentTrackText : Component
{
    private BassTesterController? _controller;
    private CultureInfo? _shownIn;

    /// <summary>The label on the same object.</summary>
    public Label? textComponent;

    /// <summary>Shown while there is no test track.</summary>
    public string noTrackText = "No track";

    protected override void Start()
    {
        textComponent = GetComponent<Label>();
        _controller = BassTesterController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.OnClipChanged += UpdateText;
        UpdateText(_controller.CurrentTrack);
    }

    protected override void OnDestroy()
    {
        if (Component.Alive(_controller))
        {
            _controller!.OnClipChanged -= UpdateText;
        }
    }

    protected override void Update()
    {
        // A built-in track's name follows a language switch made while this is on screen.
        if (_controller is not null && !ReferenceEquals(_shownIn, Application.Language))
        {
            UpdateText(_controller.CurrentTrack);
        }
    }

    public void UpdateText(AudioClip? clip)
    {
        _shownIn = Application.Language;
        if (textComponent is not null)
        {
            textComponent.Text = clip is null ? noTrackText : LocalText.TrackName(clip.Name);
        }
    }
}
