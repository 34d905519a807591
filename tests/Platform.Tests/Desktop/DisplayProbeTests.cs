using Thumpmeter.Platform.Desktop.Windowing;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Desktop;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97531", "cannot connect")]
    [InlineData("no-such-host.invalid:0", "cannot connect")]
    public void Missing_or_unreachable_displays_are_named_without_crashing(string? display, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var problem = DisplayProbe.FindX11Problem(display);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [RequiresFact(Requirement.Display)]
    public void The_current_display_is_usable()
    {
        Assert.Null(DisplayProbe.FindProblem());
    }
}
