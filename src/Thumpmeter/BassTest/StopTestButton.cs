using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.UI;

/// <summary>Aborts the running bass test on click; interactable only while a test runs.</summary>
public class StopTestButton : Component
{
    public Button? button;
    private BassTesterController? _controller;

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
            button.Interactable = isRecording;
        }
    }

    public void OnClick() => BassTesterController.Instance?.StopTest();

    protected override void OnDestroy()
    {
        if (Component.Alive(_controller))
        {
            _controller!.OnRecordStateChanged -= OnRecordStateChanged;
        }

        button?.OnClick.RemoveListener(OnClick);
    }
}
