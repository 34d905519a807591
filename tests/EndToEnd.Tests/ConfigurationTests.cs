/*
 * Runs a private copy of the program whose app_config.json has been damaged, and checks that the
 * fault is named and the exit code is 4. The constructor copies the program and adds a duplicate
 * key before each test, and Run starts that copy with its data folder beside it. One test reads
 * the message from standard error, the other from a screenshot of the message window. Dispose
 * removes the copy and the data together.
 */
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>The real program with a damaged shipped configuration: it names the fault and ends with the configuration's exit code.</summary>
public sealed class ConfigurationTests : IDisposable
{
    private const int InvalidConfiguration = 4;
    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-config-e2e-").FullName;

    public ConfigurationTests()
    {
        ProgramRun.CopyProgram(Path.Combine(_folder, "program"));
        // A key given twice: the reader must name it rather than call the file missing.
        var config = Path.Combine(_folder, "program", "ShippedFiles", "app_config.json");
        // Puts a second build_type at the head of build_params, in front of the one the file
        // already has. The edit touches only the copy, so other tests keep an intact
        // configuration.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"build_params\": {", "\"build_params\": {\n    \"build_type\": \"debug\",", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_folder, true);

    private (int ExitCode, string Stdout, string Stderr) Run(params string[] args) =>
        ProgramRun.RunIn(Path.Combine(_folder, "program"), TimeSpan.FromSeconds(120), null,
            [.. args, "--output", "null", "--mic", "none", "--data-dir", Path.Combine(_folder, "data")]);

    [Fact]
    public void A_key_given_twice_is_named_and_the_run_ends_with_the_configuration_code()
    {
        // The time limit ends the run after five seconds if the duplicate goes unnoticed, so the
        // test then fails on the exit code.
        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "5");

        Assert.Equal(InvalidConfiguration, code);
        Assert.Contains("In file app_config.json, key build_params.build_type is given more than once", stderr);
        Assert.DoesNotContain("No file app_config.json", stderr);
        Assert.Equal("", stdout);
    }

    [RequiresFact(Requirement.Display)]
    public void A_windowed_run_shows_the_message_in_a_small_window_before_it_ends()
    {
        var shot = Path.Combine(_folder, "message.png");

        var (code, _, stderr) = Run("--verbose", "--screenshot", shot);

        Assert.Equal(InvalidConfiguration, code);
        Assert.Contains("Scene 'Message' loaded", stderr);
        var picture = ScreenCapture.ReadPng(shot);
        Assert.Equal((480, 270), (picture.Width, picture.Height));
        // A blank window would show a single colour, while drawn text brings in further shades.
        Assert.True(picture.DistinctColors() > 2, "the message window is blank");
    }
}
