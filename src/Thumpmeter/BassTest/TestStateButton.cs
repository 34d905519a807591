using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>
/// A button of the bass test: follows the controller's recording state (interactable in one of the two states)
/// and acts on the controller when clicked.
/// </summary>
public abstract class TestStateButton : Component
{
    public Button? button;
    private BassTesterController? _controller;

    /// <summary>Whether the button can be pressed while <paramref name="isRecording"/>.</summary>
    protected abstract bool InteractableWhile(bool isRecording);

    /// <summary>What a click does to the controller.</summary>
    protected abstract void Act(BassTesterController controller);

    protected override void Start()
    {
        button = GetComponent<Button>();
        _controller = BassTesterController.Instance;
        if (_controller is not null)
        {
            _controller.OnRecordStateChanged += OnRecordStateChanged;
        }

        button?.OnClick.AddListener(OnClick);
    }

    public void OnRecordStateChanged(bool isRecording)
    {
        if (button is not null)
        {
            button.Interactable = InteractableWhile(isRecording);
        }
    }

    public void OnClick()
    {
        if (BassTesterController.Instance is { } controller)
        {
            Act(controller);
        }
    }

    protected override void OnDestroy()
    {
        if (Component.Alive(_controller))
        {
            _controller!.OnRecordStateChanged -= OnRecordStateChanged;
        }

        button?.OnClick.RemoveListener(OnClick);
    }
}
