using Thumpmeter.App;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;
using Thumpmeter.Plugins.Connectivity;
using Thumpmeter.Views.Controls;

namespace GDPRController;

/// <summary>Which document a <see cref="TermsButton"/> opens.</summary>
public enum Terms
{
    PrivacyPolicy = 0,
    TermsOfUse = 1,
}

/// <summary>
/// Opens the privacy policy or the terms of service at the address the consent plugin gives, in the system's
/// browser. Before start-up has completed, with no usable address, or when the browser refuses the address, it
/// shows the no-internet notice instead. It brings a <see cref="ButtonInternetCheck"/>, so a press while offline
/// shows that notice too. Main thread.
/// </summary>
public sealed class TermsButton : AbstractButtonView
{
    public Terms term;

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<ButtonInternetCheck>() is null)
        {
            SceneObject.AddComponent<ButtonInternetCheck>();
        }
    }

    public override void OnButtonClicked()
    {
        if (VerdoResourcesManager.isInit)
        {
            var url = term switch
            {
                Terms.TermsOfUse => Policy.GetTosUrl(),
                Terms.PrivacyPolicy => Policy.GetPrivacyUrl(),
                _ => string.Empty,
            };

            // A refused address (not http or https, or the browser would not start) is no success: the user is told.
            if (!string.IsNullOrWhiteSpace(url) && UrlOpener.Open(url))
            {
                return;
            }

            if (!string.IsNullOrWhiteSpace(url))
            {
                PlatformLog.Warning($"TermsButton: the {term} address could not be opened");
            }
        }

        Notification.ShowNotification(NotificationType.NoInternet);
    }
}
