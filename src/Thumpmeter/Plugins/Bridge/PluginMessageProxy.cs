using Thumpmeter.App;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// Base of a plugin's <c>JavaMessageHandler</c>: the proxy of the plugin's message-handler interface. A message
/// goes to the facade's handler at once, on the plugin's thread, and afterwards, while the bridge's debug switch
/// is on, the message line ("&lt;prefix&gt;MessageName: ...; MessageData: ...") is written through the facade's logger.
/// </summary>
public abstract class PluginMessageProxy(string javaInterface, Action<string, string> facadeHandler, PlixLogger logger, string messageLinePrefix, Func<bool> debugMode)
    : JavaProxy(javaInterface)
{
    /// <summary>The interface method the plugin calls.</summary>
    public void onMessage(string messageName, string messageData)
    {
        facadeHandler(messageName, messageData);
        if (debugMode())
        {
            logger.Log(MessageLine(messageLinePrefix, messageName, messageData));
        }
    }

    /// <summary>The bridge's line for one message, as every bridge writes it.</summary>
    public static string MessageLine(string prefix, string messageName, string messageData) =>
        prefix + "MessageName: " + messageName + "; MessageData: " + messageData;
}
