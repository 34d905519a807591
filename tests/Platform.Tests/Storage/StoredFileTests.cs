/*
 * Puts pipes, devices, folders, dangling links and oversized files where stored files are
 * expected, and checks that each reader refuses them without blocking. StoredFile is tested
 * directly first, then through permission decisions, the append-only log and calibration files.
 * Files the platform owns are moved to a ".damaged" name so that a fresh one can take their place,
 * while files the user named stay where they are. Reads that might block go through Within, and
 * the tests over hostile entries return early on Windows.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Storage;

/// <summary>The one reader of the data folder's files, and every stored file read through it, facing what is not a file of bytes.</summary>
public sealed class StoredFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-stored-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// These are the kinds that HostileFile.Make is asked to create; each theory using them runs
    /// once per kind.
    /// </summary>
    public static TheoryData<string> Hostile => ["pipe", "device", "folder", "dangling", "large"];

    /// <summary>
    /// Runs the read on a pool thread and races it against a 30 second delay. If the delay wins,
    /// Assert.Same fails the test instead of letting it hang. The last await hands over the result,
    /// or rethrows what the read threw.
    /// </summary>
    private static async Task<T> Within<T>(Func<T> read)
    {
        // Not a time measurement: a reader that blocks on a pipe never returns at all.
        var run = Task.Run(read);
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))));
        return await run;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_stored_file_that_is_no_file_of_bytes_or_too_large_is_refused_and_kept_aside_and_a_fresh_one_reads(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = Path.Combine(_dir, "state.json");
        HostileFile.Make(what, path);
        var content = await Within(() => StoredFile.Read(path, 64 * 1024));
        Assert.Null(content.Bytes);
        Assert.Contains("state.json.damaged", content.Problem);
        // The path must be free again, whether a file or a folder stood there, or the write below
        // could not create a fresh one.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        // LinkTarget reads the link itself, so a dangling link is recognised even though its
        // target does not exist.
        Assert.True(Path.Exists(path + ".damaged") || new FileInfo(path + ".damaged").LinkTarget is not null);

        File.WriteAllText(path, "{}");
        Assert.Equal("{}"u8.ToArray(), StoredFile.Read(path, 64 * 1024).Bytes);
        // The name kept aside is built from the file's whole name, so this second file does not
        // collide with the first one's ".damaged".
        HostileFile.Make("large", path + ".more");
        Assert.Contains("state.json.more.damaged", StoredFile.Read(path + ".more", 1000).Problem);
    }

    [Fact]
    public void A_missing_file_is_nothing_and_a_file_the_user_named_is_refused_but_never_moved()
    {
        var path = Path.Combine(_dir, "missing.json");
        // A missing file is told apart from a refused one by its own flag, so callers can treat it
        // as nothing stored yet.
        Assert.True(StoredFile.Read(path, 10).Missing);
        HostileFile.Make("large", path, 100);
        // With keepAside off the refusal is the same, but the file must still be at its path
        // afterwards.
        var content = StoredFile.Read(path, 10, keepAside: false);
        Assert.Null(content.Bytes);
        Assert.Contains("more than", content.Problem);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_stream_ends_at_the_size_the_file_had_when_it_was_looked_at()
    {
        var path = Path.Combine(_dir, "growing.txt");
        File.WriteAllText(path, "12345");
        // The length is fixed at 5 when the file is opened. The four characters appended while the
        // stream is open must not show up, so the size checked against the limit is also the most
        // that is read.
        var (stream, problem) = StoredFile.Open(path, 100);
        Assert.Null(problem);
        using (stream)
        {
            File.AppendAllText(path, "6789");
            Assert.Equal("12345", new StreamReader(stream!).ReadToEnd());
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Permission_decisions_over_a_hostile_file_count_as_never_asked_and_a_new_decision_is_kept(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        HostileFile.Make(what, Path.Combine(_dir, PermissionRecords.FileName));
        // Capturing starts before the load, since the warning is written while loading.
        using var log = new LogCapture();
        var records = await Within(() => PermissionRecords.Load(_dir));
        Assert.Empty(records.States);
        Assert.True(log.Has(LogType.Warning, "permissions.json.damaged"), string.Join(" | ", log.Texts()));
        Assert.True(records.Set("android.permission.RECORD_AUDIO", PermissionState.Granted));
        // Loaded anew, so the decision must have reached the disk and not just the records in
        // memory.
        Assert.Equal(PermissionState.Granted, PermissionRecords.Load(_dir).StateOf("android.permission.RECORD_AUDIO"));
    }

    [Fact]
    public void Damaged_permission_decisions_are_kept_aside()
    {
        // An ordinary file this time, but with its JSON cut short. It counts as no decisions, and
        // its content must be kept aside unchanged.
        File.WriteAllText(Path.Combine(_dir, PermissionRecords.FileName), "{\"a\":");
        using var log = new LogCapture();
        Assert.Empty(PermissionRecords.Load(_dir).States);
        Assert.Equal("{\"a\":", File.ReadAllText(Path.Combine(_dir, PermissionRecords.FileName + ".damaged")));
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task An_append_only_log_over_a_hostile_file_keeps_it_aside_and_the_record_is_really_written(string what)
    {
        if (OperatingSystem.IsWindows() || what == "large")
        {
            return;
        }

        var log = new AppendOnlyLog(_dir, "history.jsonl", AppendOnlyLogTests.IsRecord);
        HostileFile.Make(what, log.FilePath);
        using var capture = new LogCapture();
        // Append is the first call on purpose: it has to clear the hostile entry away itself
        // before writing.
        var (written, problem) = await Within(() => log.Append("{\"n\":1}"));
        Assert.True(written, problem);
        Assert.True(capture.Has(LogType.Warning, "history.jsonl.damaged"), string.Join(" | ", capture.Texts()));
        // A reported success is not enough, as the record must also come back from the file.
        Assert.Equal(["{\"n\":1}"], log.ReadAll().Records);

        // Read first, it is kept aside as well (a link to nothing reads as no file).
        if (what == "dangling")
        {
            return;
        }

        // The good log is removed and the hostile entry put back. The first one still holds the
        // ".damaged" name, so this one must get ".damaged.2" and not overwrite it.
        File.Delete(log.FilePath);
        HostileFile.Make(what, log.FilePath);
        var (records, warnings) = await Within(log.ReadAll);
        Assert.Empty(records);
        Assert.Contains(warnings, w => w.Contains("history.jsonl.damaged.2"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public async Task A_response_file_that_is_no_file_of_bytes_is_refused_at_once_and_left_where_it_is(string what)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = Path.Combine(_dir, "mic.txt");
        HostileFile.Make(what, path);
        var (content, error) = await Within(() => CalibrationFile.Read(path));
        Assert.Null(content);
        Assert.Equal(0, error!.Line);
        Assert.Contains(what == "folder" ? "folder" : "not a regular file", error.Reason);
        // The user chose this path, so unlike a stored file it must not be moved aside.
        Assert.True(Path.Exists(path));
    }
}
