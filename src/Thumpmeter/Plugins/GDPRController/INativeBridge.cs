/*
 * Policy's static methods reach these operations through NativeBridge, which holds one
 * implementation at a time.
 */
namespace GDPRController;

/// <summary>The consent plugin's operations, whichever platform bridge serves them.</summary>
public interface INativeBridge
{
    /// <summary>
    /// The bridges use both names only in their debug line; on Android, messages arrive through the
    /// handler object given to the plugin.
    /// </summary>
    void Activate(string objectName, string handlerMethodName);

    void ShowPolicyContent();

    void ShowRegisterPolicyContent();

    void AcceptBasePolicy();

    void AcceptRegisterPolicy();

    string GetPrivacyUrl();

    string GetEulaUrl();

    string GetTosUrl();

    string GetBaseText();

    string GetRegisterText();

    bool IsPolicyReady();

    bool IsBasePolicyRequired();

    bool IsRegisterPolicyRequired();

    bool IsBasePolicyAccepted();

    bool IsRegisterPolicyAccepted();
}
