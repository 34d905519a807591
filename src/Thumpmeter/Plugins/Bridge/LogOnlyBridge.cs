using Thumpmeter.App;

namespace Thumpmeter.Plugins.Bridge;

/// <summary>
/// The one base of a plugin's bridges that call no native code (mock, iOS, macOS): each operation writes the
/// Android bridge's line in the bridge's own words while its switch is on (<see cref="OtherBridgeLines"/>) and
/// answers false or the empty string. A plugin's LineOnlyBridge adds its interface's operations on top.
/// </summary>
public abstract class LogOnlyBridge(OtherBridgeKind kind, Func<PlixLogger> facadeLogger, Func<bool> debugMode)
{
    /// <summary>Writes <paramref name="androidLine"/> as this bridge's line while its switch is on.</summary>
    protected void Line(string androidLine) => OtherBridgeLines.Write(kind, facadeLogger(), debugMode(), androidLine);

    /// <summary>Writes the line of an operation that answers a string, and answers the empty string.</summary>
    protected string Empty(Func<string, string> line)
    {
        Line(line(string.Empty));
        return string.Empty;
    }

    /// <summary>Writes the line of an operation that answers a boolean, and answers false.</summary>
    protected bool False(Func<bool, string> line)
    {
        Line(line(false));
        return false;
    }
}
