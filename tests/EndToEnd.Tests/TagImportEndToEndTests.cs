namespace Thumpmeter.EndToEnd.Tests;

/// <summary>--import of the real program with a file whose tags claim 2 GB beside a good one.</summary>
public sealed class TagImportEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-e2e-tags-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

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
}
