using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tracks;

/// <summary>Shows the name of the current test track. Main thread.</summary>
public class CurrentTrackText : Component
{
    private BassTesterController? _controller;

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

    public void UpdateText(AudioClip? clip)
    {
        if (textComponent is not null)
        {
            textComponent.Text = clip is null ? noTrackText : LocalText.TrackName(clip.Name);
        }
    }
}
