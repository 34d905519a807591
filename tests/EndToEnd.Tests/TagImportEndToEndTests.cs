namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--import of the real program with a file whose tags claim 2 GB beside a good one, and names whose bytes are not UTF-8.</summary>
public sealed class TagImportEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-tags-").FullName;

    public void Dispose()
    {
        // Names that are not UTF-8 cannot be named through .NET's strings: the system removes them.
        if (OperatingSystem.IsLinux())
        {
            using var rm = System.Diagnostics.Process.Start("rm", ["-rf", _dir]);
            rm.WaitForExit();
        }
        else
        {
            Directory.Delete(_dir, true);
        }
    }

    [Fact]
    public void A_file_whose_list_chunk_claims_2_gb_is_refused_with_its_reason_and_the_good_file_after_it_is_imported()
    {
        var tags = Path.Combine(AppContext.BaseDirectory, "Untrusted", "tags");
        var huge = Path.Combine(_dir, "huge tags.wav");
        var good = Path.Combine(_dir, "good.wav");
        File.Copy(Path.Combine(tags, "wav-list-claims-2gb.wav"), huge);
        File.Copy(Path.Combine(tags, "wav-tagged-good.wav"), good);

        // It ended the whole batch with an unhandled OutOfMemoryException (exit 1).
        var (code, stdout, stderr) = ProgramRun.Run(TimeSpan.FromSeconds(120), null,
            "--data-dir", Path.Combine(_dir, "data"), "--headless", "--import", huge, good);

        Assert.True(code == 7, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("Unhandled", stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"not imported: {huge}: 'huge tags.wav': its tags are damaged: the RIFF chunk 'LIST' at byte 36 claims 2 GB", lines[0]);
        Assert.Equal($"imported: {good} as 'Song'", lines[1]);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "audio", "Song.wav")));
        Assert.False(File.Exists(Path.Combine(_dir, "data", "audio", "huge tags.wav")));
    }

    [Fact]
    public void A_file_name_whose_bytes_are_not_utf8_is_imported_from_the_bytes_given()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var plain = Path.Combine(_dir, "plain.wav");
        TestWav.Write(plain, 0.3, t => 0.5 * Math.Sin(2 * Math.PI * 60 * t));
        // Latin-1 "café.wav" and bytes that are no text at all; the shell passes them on as bytes.
        var script = $"""
            cd '{_dir}' && cp plain.wav "$(printf 'caf\351.wav')" && cp plain.wav "$(printf 'x\377\376.wav')" &&
            exec dotnet '{ProgramRun.ProgramDll}' --data-dir '{_dir}/data' --headless --import "$(printf 'caf\351.wav')" "$PWD/$(printf 'x\377\376.wav')"
            """;

        var (code, stdout, stderr) = ProgramRun.RunCommand("bash", ["-c", script], TimeSpan.FromSeconds(120), null);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("imported: ", l));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir, "data", "audio"), "*.wav").Length);
    }
}
