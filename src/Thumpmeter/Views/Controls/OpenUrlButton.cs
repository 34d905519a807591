using Thumpmeter.Config;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;

namespace Thumpmeter.Views.Controls;

/// <summary>Opens the privacy-policy or the terms-of-service page in the system's browser.</summary>
public class OpenUrlButton : AbstractButtonView
{
    public enum UrlType
    {
        Privacy = 0,
        TOS = 1,
    }

    public UrlType urlType;

    /// <summary>The privacy-policy address, a setting of the shipped app_config.json.</summary>
    public static string PRIVACY_URL => LinkSettings.PrivacyUrl;

    /// <summary>The terms-of-service address, a setting of the shipped app_config.json.</summary>
    public static string TOS_URL => LinkSettings.TosUrl;

    public override void OnButtonClicked()
    {
        var url = urlType == UrlType.TOS ? TOS_URL : PRIVACY_URL;
        if (url.Length == 0)
        {
            PlatformLog.Error($"The {(urlType == UrlType.TOS ? "terms-of-service" : "privacy-policy")} page cannot be opened: its address is not configured");
            return;
        }

        UrlOpener.Open(url);
    }
}
