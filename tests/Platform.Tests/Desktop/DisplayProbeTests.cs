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

    [RequiresFact(Requirement.Display)]
    public void Connections_one_right_after_another_all_reach_a_display_that_resets_when_its_last_client_leaves()
    {
        // A bare Xvfb (as xvfb-run starts it) resets after each probe closes and refuses a connection for a moment:
        // a few in a hundred without trying again (and raylib crashes on a refused window).
        for (var i = 0; i < 25; i++)
        {
            Assert.Null(DisplayProbe.FindProblem());
            using var held = DisplayProbe.HoldDisplay();
            Assert.NotNull(held);
        }
    }
}
