using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>Keeps the button on its object interactable only while no bass test runs (choosing a track would abort it).</summary>
public sealed class InteractableWhileIdle : Component
{
    private BassTesterController? _controller;
    private Button? _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _controller = BassTesterController.Instance;
        if (_controller is null)
        {
            return;
        }

        _controller.OnRecordStateChanged += OnRecordStateChanged;
        OnRecordStateChanged(_controller.IsRunning);
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.OnRecordStateChanged -= OnRecordStateChanged;
        }
    }

    private void OnRecordStateChanged(bool isRecording)
    {
        if (_button is not null)
        {
            _button.Interactable = !isRecording;
        }
    }
}
