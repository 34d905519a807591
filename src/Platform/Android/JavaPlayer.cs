namespace Thumpmeter.Platform.Android;

/// <summary>
/// The engine's Java player class: its static field <see cref="currentActivity"/> is the activity of the running
/// program, which plugins that draw or open things take as their context. Registered as <see cref="ClassName"/>.
/// </summary>
public static class JavaPlayer
{
    public const string ClassName = "net.thumpmeter.platform.Player";

    /// <summary>Name of the static field with the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The program's one activity.</summary>
    public static JavaActivity currentActivity { get; } = new();
}
