namespace Thumpmeter.NativePlugins;

/// <summary>What the desktop plugins take from the program's settings.</summary>
public sealed record DesktopPluginSettings
{
    /// <summary>The address the reachability plugin checks when it is given none.</summary>
    public string ReachabilityUrl { get; init; } = string.Empty;
}
