using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.NativePlugins.Hosting;

/// <summary>
/// The app's message handler a plugin was given with setDelegateHandler: a proxy of an interface with
/// <c>onMessage(String messageName, String messageData)</c>. Sending calls it on the calling thread (the plugin's
/// own); without a handler a message is dropped with a line in the log. Any thread.
/// </summary>
public sealed class MessageHandlerSlot(string logPrefix)
{
    public const string OnMessage = "onMessage";

    private JavaObject? _handler;

    public bool HasHandler => Volatile.Read(ref _handler) is not null;

    /// <summary>Keeps <paramref name="handler"/>; the one it replaces is released.</summary>
    public void Set(JavaObject? handler) => Interlocked.Exchange(ref _handler, handler)?.Dispose();

    /// <summary>Calls the handler's onMessage; its exception is logged, never thrown at the plugin.</summary>
    public void Send(string messageName, string messageData)
    {
        var handler = Volatile.Read(ref _handler);
        if (handler is null)
        {
            PlatformLog.Warning($"{logPrefix}no handler for the message {messageName}; dropped");
            return;
        }

        try
        {
            handler.Call(OnMessage, messageName, messageData);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{logPrefix}the handler failed on {messageName}: {e.Message}");
        }
    }

    public void Clear() => Set(null);
}
