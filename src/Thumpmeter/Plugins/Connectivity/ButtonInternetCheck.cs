using Thumpmeter.Views.Controls;

namespace Thumpmeter.Plugins.Connectivity;

/// <summary>On a button that needs the network: a click while the device is offline raises the no-internet notification. Other components on the button act regardless.</summary>
public sealed class ButtonInternetCheck : AbstractButtonView
{
    public override void OnButtonClicked()
    {
        if (!InternetChecker.IsInternetEnabled)
        {
            Notification.ShowNotification(NotificationType.NoInternet);
        }
    }
}
