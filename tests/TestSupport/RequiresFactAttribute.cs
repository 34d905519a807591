namespace Thumpmeter.TestSupport;

/// <summary>What a test needs of the machine; a test whose need is missing is reported as skipped, with the reason.</summary>
public enum Requirement
{
    /// <summary>An X display with GLX (Xvfb in CI).</summary>
    Display,

    /// <summary>A PulseAudio server reachable through PULSE_SERVER or the default socket.</summary>
    SoundServer,

    /// <summary>A display and xdotool, to send the window real X input events.</summary>
    WindowInput,

    /// <summary>A display, and a window manager (openbox) with xdotool to minimise and focus windows on it.</summary>
    WindowManager,

    /// <summary>Wine, to run the Windows build on Linux (Debian: wine, wine64).</summary>
    Wine,
}

/// <summary>A fact that is skipped, saying why, when the machine lacks what it needs.</summary>
public sealed class RequiresFactAttribute : FactAttribute
{
    public RequiresFactAttribute(params Requirement[] requirements)
    {
        var missing = requirements.Select(Requirements.Missing).FirstOrDefault(m => m is not null);
        if (missing is not null)
        {
            Skip = missing;
        }
    }
}

public static class Requirements
{
    /// <summary>Null when the requirement is met, else the reason it is not.</summary>
    public static string? Missing(Requirement requirement) => requirement switch
    {
        Requirement.Display => DisplayMissing(),
        Requirement.SoundServer => SoundServerMissing(),
        Requirement.WindowInput => DisplayMissing()
            ?? (OperatingSystem.IsLinux() && File.Exists("/usr/bin/xdotool") ? null : "xdotool is not installed (apt-get install xdotool)"),
        Requirement.WindowManager => DisplayMissing() ?? (File.Exists("/usr/bin/openbox") && File.Exists("/usr/bin/xdotool")
            ? null
            : "no window manager: /usr/bin/openbox and /usr/bin/xdotool are needed"),
        Requirement.Wine => WineMissing(),
        _ => "unknown requirement",
    };

    // The same probe the program runs before it opens its window: a bogus DISPLAY or an X server without
    // GLX counts as no display, so such tests are skipped instead of failing.
    private static string? DisplayMissing() =>
        Thumpmeter.Platform.Desktop.Windowing.DisplayProbe.FindProblem() is { } problem ? "no display: " + problem : null;

    /// <summary>The wine command, or null where it is not installed.</summary>
    public static string? WineCommand =>
        OperatingSystem.IsLinux()
            ? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
                .Select(dir => Path.Combine(dir, "wine")).FirstOrDefault(File.Exists)
            : null;

    private static string? WineMissing() =>
        !OperatingSystem.IsLinux() ? "the Windows build is run under Wine on Linux only"
        : WineCommand is null ? "Wine is not installed (Debian: wine, wine64)"
        : null;

    private static string? SoundServerMissing()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(server))
        {
            var path = server.StartsWith("unix:", StringComparison.Ordinal) ? server[5..] : null;
            return path is null || File.Exists(path) ? null : $"no sound server: {server} does not exist";
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && File.Exists(Path.Combine(runtime, "pulse", "native"))
            ? null
            : "no sound server: PULSE_SERVER is not set and no PulseAudio socket was found";
    }
}
