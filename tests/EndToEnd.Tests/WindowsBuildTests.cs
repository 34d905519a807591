using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The Windows build, self-contained, run under Wine: THUMPMETER_WIN_BUILD names its folder (CI unpacks the
/// release archive there); without it the build is published from a copy of the sources. One Wine prefix of
/// its own for the class, so its data folder is seen fresh.
/// </summary>
public sealed class WindowsBuild : IDisposable
{
    private readonly SourceBuild? _build;

    public WindowsBuild()
    {
        Prefix = Directory.CreateTempSubdirectory("thumpmeter-wine-").FullName;
        if (Requirements.Missing(Requirement.Wine) is not null)
        {
            Folder = string.Empty;
            return;
        }

        if (Environment.GetEnvironmentVariable("THUMPMETER_WIN_BUILD") is { Length: > 0 } given)
        {
            Folder = given;
            return;
        }

        _build = new SourceBuild();
        Folder = _build.Output("win-x64");
        _build.Dotnet("publish", _build.Program, "-c", "Release", "-r", "win-x64", "--self-contained", "-o", Folder, "-nologo", "-v:q");
    }

    /// <summary>The folder with Thumpmeter.exe.</summary>
    public string Folder { get; }

    /// <summary>The Wine prefix: its drive_c holds the Windows user's folders.</summary>
    public string Prefix { get; }

    public (int ExitCode, string Stdout, string Stderr) Run(TimeSpan timeout, params string[] args) =>
        ProgramRun.RunCommand(Requirements.WineCommand!, [Path.Combine(Folder, "Thumpmeter.exe"), .. args], timeout, new Dictionary<string, string>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEDEBUG"] = "-all",
            // Under Wine the runtime's write-xor-execute code mapping ends about one run in three with "Internal
            // CLR error (0x80131506)" in a finalizer (none natively); without it no run failed in twenty.
            ["DOTNET_EnableWriteXorExecute"] = "0",
        });

    /// <summary>A Linux path as the Windows program sees it (Wine maps / to drive Z:).</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    public void Dispose()
    {
        _build?.Dispose();
        Directory.Delete(Prefix, true);
    }
}

public sealed class WindowsBuildTests(WindowsBuild build) : IClassFixture<WindowsBuild>
{
    [RequiresFact(Requirement.Wine)]
    public void Headless_autotest_prints_its_result_and_keeps_its_data_in_the_users_AppData()
    {
        var (versionCode, version, _) = build.Run(TimeSpan.FromMinutes(3), "--version");
        Assert.Equal(0, versionCode);
        Assert.StartsWith("Thumpmeter ", version.Trim());

        var (code, stdout, stderr) = build.Run(TimeSpan.FromMinutes(4), "--headless", "--verbose", "--autotest", "No Bass", "--mic", "simulated-car", "--output", "null");

        Assert.True(code == 0, stderr);
        Assert.Contains("\"track\":\"No Bass\"", stdout);
        // %APPDATA%\Thumpmeter: in the prefix, drive_c/users/NAME/AppData/Roaming/Thumpmeter.
        var users = Path.Combine(build.Prefix, "drive_c", "users");
        var data = Directory.GetDirectories(users).Select(u => Path.Combine(u, "AppData", "Roaming", "Thumpmeter")).SingleOrDefault(Directory.Exists);
        Assert.True(data is not null, "no Thumpmeter folder under " + users + "/*/AppData/Roaming");
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")));
        Assert.True(File.Exists(Path.Combine(data, "logs", "thumpmeter.log")));
        // The log names the data folder; --verbose puts the log on standard error too.
        Assert.Contains(@"\AppData\Roaming\Thumpmeter", stderr);
    }

    [RequiresFact(Requirement.Wine)]
    public void Imported_names_lose_only_what_Windows_refuses_in_a_file_name()
    {
        var files = Directory.CreateDirectory(Path.Combine(build.Prefix, "import-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        string Tagged(string name, string title)
        {
            var path = Path.Combine(files, name);
            TestWav.Write(path, 0.3, t => 0.3 * Math.Sin(2 * Math.PI * 80 * t));
            using var file = TagLib.File.Create(path);
            file.Tag.Title = title;
            file.Save();
            return WindowsBuild.WindowsPath(path);
        }

        var (code, stdout, stderr) = build.Run(TimeSpan.FromMinutes(3), "--import", Tagged("a.wav", "  Spaced out  "), Tagged("b.wav", "AC\\DC: Live?"));

        Assert.True(code == 0, stdout + stderr);
        // Windows takes leading spaces but no trailing ones, and none of \ : ?; a Linux build keeps all of these.
        Assert.Contains("as '  Spaced out'", stdout);
        Assert.Contains("as 'AC_DC_ Live_'", stdout);
    }

    [RequiresFact(Requirement.Wine, Requirement.Display)]
    public void Window_run_under_a_display_writes_a_screenshot_that_is_not_blank()
    {
        var shot = Path.Combine(build.Prefix, "start.png");
        var (code, _, stderr) = build.Run(TimeSpan.FromMinutes(3), "--screenshot", WindowsBuild.WindowsPath(shot), "--mic", "none", "--output", "null");

        Assert.True(code == 0, stderr);
        var picture = ScreenCapture.ReadPng(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 16, "the start window is blank");
    }
}
