using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>A fact that needs a display and xdotool (to send real X input events); skipped, with the reason, otherwise.</summary>
public sealed class RequiresXdotoolFactAttribute : FactAttribute
{
    public RequiresXdotoolFactAttribute()
    {
        if (Requirements.Missing(Requirement.Display) is { } display)
        {
            Skip = display;
        }
        else if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
        {
            Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }
}
