namespace Thumpmeter.Platform.Android;

/// <summary>What the user has decided about one runtime permission in this data folder.</summary>
public enum PermissionState
{
    /// <summary>Never asked, or the decision was reset: a request shows the dialog.</summary>
    NotAsked,

    Granted,

    /// <summary>Refused once: the next request shows the dialog again, with a "Don't ask again" choice.</summary>
    Denied,

    /// <summary>Refused for good: a request returns at once without a dialog until the decision is reset.</summary>
    DeniedForGood,
}

/// <summary>An answer to the permission dialog.</summary>
public enum PermissionAnswer
{
    Allow,
    Deny,

    /// <summary>Deny, and never show the dialog for this permission again.</summary>
    DenyAndDontAskAgain,
}

/// <summary>A request waiting for the user: the permission and whether the user has refused it before.</summary>
public sealed record PermissionRequest(string Permission, bool RefusedBefore);

/// <summary>The texts of the permission dialog for one request, in the device language.</summary>
public sealed record PermissionDialogTexts(string Question, string Explanation, string Allow, string Deny, string DontAskAgain);
