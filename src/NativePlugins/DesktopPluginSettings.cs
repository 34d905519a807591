using Thumpmeter.NativePlugins.Consent;

namespace Thumpmeter.NativePlugins;

/// <summary>What the desktop plugins take from the program's settings.</summary>
public sealed record DesktopPluginSettings
{
    /// <summary>The address the reachability plugin checks when it is given none.</summary>
    public string ReachabilityUrl { get; init; } = string.Empty;

    /// <summary>The privacy-policy, terms-of-service and licence addresses the consent plugin gives out.</summary>
    public string PrivacyUrl { get; init; } = string.Empty;

    public string TosUrl { get; init; } = string.Empty;

    public string EulaUrl { get; init; } = string.Empty;

    /// <summary>The policy window's texts in the device language (main thread); null: English.</summary>
    public Func<ConsentTexts>? ConsentTexts { get; init; }

    /// <summary>The consent plugin may show its window at start: a window run someone answers.</summary>
    public bool AskConsentAtStart { get; init; }

    /// <summary>The ads stand-in's house texts in the device language (main thread); null: English.</summary>
    public Func<Ads.AdsTexts>? AdsTexts { get; init; }

    /// <summary>The events the ads stand-in has content for.</summary>
    public IReadOnlyList<string> AdEvents { get; init; } = [];
}
