/*
 * Runs the program for one second without a window, sound output or microphone on a temporary data
 * folder, which is deleted afterwards even when the exit code is not 0.
 */
namespace Thumpmeter.EndToEnd.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Headless_program_starts_and_quits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("thumpmeter-e2e-").FullName;
        try
        {
            var (code, _, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(60), null,
                "--headless", "--output", "null", "--mic", "none", "--data-dir", data, "--run-seconds", "1");
            Assert.True(code == 0, stderr);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
