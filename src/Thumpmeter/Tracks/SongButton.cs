using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tracks;

/// <summary>The list entry of one built-in track: a click makes its clip the test track; its check mark shows while it is. Main thread.</summary>
public class SongButton : Component
{
    private BassTesterController? _controller;

    /// <summary>The button on the same object.</summary>
    public Button? button;

    public AudioClip? audioClip;

    public SceneObject? checkmark;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnClick);
        _controller = BassTesterController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.OnClipChanged += Instance_OnClipChanged;
        Instance_OnClipChanged(_controller.CurrentTrack);
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(OnClick);
        if (_controller is not null)
        {
            _controller.OnClipChanged -= Instance_OnClipChanged;
        }
    }

    public void OnClick() => BassTesterController.Instance?.ChangeCurrentTrack(audioClip);

    public void Instance_OnClipChanged(AudioClip? newClip) =>
        checkmark?.SetActive(newClip is not null && ReferenceEquals(newClip, audioClip));
}
