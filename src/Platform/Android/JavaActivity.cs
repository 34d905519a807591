namespace Thumpmeter.Platform.Android;

/// <summary>The activity of the running program, as the engine's player class hands it out (registered as <see cref="ClassName"/>).</summary>
public sealed class JavaActivity
{
    public const string ClassName = "net.thumpmeter.platform.Activity";

    internal JavaActivity()
    {
    }

    /// <summary>The program's package name.</summary>
    public string getPackageName() => "net.thumpmeter";
}
