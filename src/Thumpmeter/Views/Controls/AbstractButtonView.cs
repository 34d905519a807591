using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>Base of buttons that act on their own click: <see cref="OnButtonClicked"/> runs on each click of the button on this object.</summary>
public abstract class AbstractButtonView : Component
{
    public Button? Button { get; private set; }

    protected override void Awake()
    {
        Button = GetComponent<Button>();
        if (Button is null)
        {
            PlatformLog.Error($"{GetType().Name} on '{Name}' needs a Button on its object");
            return;
        }

        Button.OnClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy() => Button?.OnClick.RemoveListener(OnButtonClicked);

    public virtual void OnButtonClicked()
    {
    }
}
