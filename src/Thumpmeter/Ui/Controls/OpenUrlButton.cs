using Thumpmeter.Platform.Desktop.Net;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Ui.Controls;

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

    /// <summary>Hands an address to the browser; replaced where no browser may be started (tests).</summary>
    public static Func<string, bool> OpenInBrowser { get; set; } = static url => new SystemBrowser().Open(url);

    public override void OnButtonClicked()
    {
        var url = urlType == UrlType.TOS ? TOS_URL : PRIVACY_URL;
        if (url.Length == 0)
        {
            PlatformLog.Error($"The {(urlType == UrlType.TOS ? "terms-of-service" : "privacy-policy")} page cannot be opened: its address is not configured");
            return;
        }

        OpenInBrowser(url);
    }
}
