/*
 * Supplies the log text for AndroidBridge and LineOnlyBridge, which pass it on to be written only
 * while their debug switch is on. Fixed lines are constants, while the queries are functions
 * handed over as delegates, so the bridge can build the line once the result is known.
 */
namespace GDPRController;

/// <summary>The debug texts of the consent operations, in the Android bridge's words; a boolean result reads "True" or "False".</summary>
internal static class PolicyLines
{
    public static string Activate(string objectName, string handlerMethodName) =>
        "Call Android. Activate: " + objectName + "; Handler Method Name: " + handlerMethodName;

    public const string ShowPolicyContent = "Call Android. Policy window shown";
    public const string ShowRegisterPolicyContent = "Call Android. Policy window shown for register";
    public const string AcceptBasePolicy = "Call Android. Base policy accepted";
    public const string AcceptRegisterPolicy = "Call Android. Register policy accepted";

    /// <summary>
    /// An empty result leaves the line ending right after the colon and space, which is the text
    /// LineOnlyBridge passes on.
    /// </summary>
    public static string GetPrivacyUrl(string result) => "Call Android. Request for privacy url: " + result;

    public static string GetEulaUrl(string result) => "Call Android. Request for EULA url: " + result;

    public static string GetTosUrl(string result) => "Call Android. Request for TOS url: " + result;

    public static string GetBaseText(string result) => "Call Android. Request for base text: " + result;

    public static string GetRegisterText(string result) => "Call Android. Request for register text: " + result;

    /// <summary>
    /// For example, true gives "Call Android. Policy window is ready to show: True".
    /// </summary>
    public static string IsPolicyReady(bool result) => "Call Android. Policy window is ready to show: " + Word(result);

    public static string IsBasePolicyAccepted(bool result) => "Call Android. Base policy is ready for display: " + Word(result);

    public static string IsRegisterPolicyAccepted(bool result) => "Call Android. Registrer policy is ready for display: " + Word(result);

    public static string IsBasePolicyRequired(bool result) => "Call Android. Request to show base policy: " + Word(result);

    public static string IsRegisterPolicyRequired(bool result) => "Call Android. Request to show policy for registration: " + Word(result);

    /// <summary>
    /// Spells the value as .NET's own bool.ToString() does, with a capital first letter, unlike the
    /// C# keywords.
    /// </summary>
    public static string Word(bool value) => value ? "True" : "False";
}
