namespace Thumpmeter.Plugins.Bridge;

/// <summary>The bridges that call no native code, by the word their lines start with.</summary>
public enum OtherBridgeKind
{
    Mock,
    iOS,
    Mac,
    UWP,
}
