/*
 * Checks a log that keeps one JSON record per line in history.jsonl, mostly by writing damaged
 * content straight to disk and then reading or appending through the log. Good records must
 * survive in order, while a torn last line, or something that is not a file, is moved to a
 * ".damaged" neighbour. The last test kills child processes in the middle of appending and
 * compares the file with the numbers they printed. Each test has its own temporary folder, deleted
 * afterwards.
 */
using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Tests.Storage;

public sealed class AppendOnlyLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Decides what the log accepts as a record: a line that parses as a JSON object. "{}" passes;
    /// "5" and "[1]" parse but are refused, and a cut line such as "{\"n\":" raises JsonException
    /// and is refused too. The child processes and other tests pass this same method, so that both
    /// sides agree on what a record is.
    /// </summary>
    public static bool IsRecord(string line)
    {
        try
        {
            using var json = JsonDocument.Parse(line);
            return json.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Every call builds a new instance, so what it reads comes from the disk and not from the
    /// memory of an earlier one.
    /// </summary>
    private AppendOnlyLog Log() => new(_dir, "history.jsonl", IsRecord);

    [Fact]
    public void Records_come_back_in_order_across_instances()
    {
        var log = Log();
        Assert.Empty(log.ReadAll().Records);
        Assert.True(log.Append("{\"n\":1}").Written);
        Assert.True(Log().Append("{\"n\":2}").Written);
        var (records, warnings) = Log().ReadAll();
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], records);
        Assert.Empty(warnings);
        // A record holding a line break would be read back as two, so it is rejected with an
        // exception instead of a failed result.
        Assert.Throws<ArgumentException>(() => log.Append("{}\n{}"));
    }

    /// <summary>
    /// All three contents lack the final line break, which is what marks the last line as torn. The
    /// last row has nothing before the torn part, so no record is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":1}\n{\"n\":2}\n{\"n\":", "{\"n\":", 2)]
    [InlineData("{\"n\":1}\n{\"n\":2}\nnot json at all", "not json at all", 2)]
    [InlineData("{\"n\":", "{\"n\":", 0)]
    public void A_torn_last_line_is_skipped_with_a_warning_and_kept_aside(string content, string torn, int kept)
    {
        File.WriteAllText(Path.Combine(_dir, "history.jsonl"), content);
        var log = Log();
        var (records, warnings) = log.ReadAll();
        Assert.Equal(kept, records.Count);
        Assert.Contains(warnings, w => w.Contains("cut short") && w.Contains(log.DamagedPath));
        Assert.Equal(torn + "\n", File.ReadAllText(log.DamagedPath));

        // The next append starts on its own line, and the torn line is not kept twice.
        Assert.True(log.Append("{\"n\":3}").Written);
        Assert.Equal(kept + 1, log.ReadAll().Records.Count);
        Assert.Equal(torn + "\n", File.ReadAllText(log.DamagedPath));
    }

    [Fact]
    public void An_append_after_a_torn_write_moves_the_torn_part_aside_first()
    {
        // No read comes before the append here, so Append itself has to find the torn tail.
        // Writing straight after it would give "{\"n\":{\"n\":2}" and lose the new record as well.
        File.WriteAllText(Path.Combine(_dir, "history.jsonl"), "{\"n\":1}\n{\"n\":");
        var log = Log();
        Assert.True(log.Append("{\"n\":2}").Written);
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], log.ReadAll().Records);
        Assert.Equal("{\"n\":\n", File.ReadAllText(log.DamagedPath));
    }

    [Fact]
    public void A_damaged_line_in_the_middle_is_skipped_and_left_in_place()
    {
        var path = Path.Combine(_dir, "history.jsonl");
        var content = "{\"n\":1}\nedited {\n\n{\"n\":3}\n";
        File.WriteAllText(path, content);
        var (records, warnings) = Log().ReadAll();
        Assert.Equal(["{\"n\":1}", "{\"n\":3}"], records);
        Assert.Equal(["line 2 of '" + path + "' is damaged and was skipped"], warnings);
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void A_line_too_long_to_be_a_record_is_skipped_without_reading_it_whole()
    {
        var path = Path.Combine(_dir, "history.jsonl");
        using (var f = new StreamWriter(path, false, new UTF8Encoding(false)))
        {
            f.Write("{\"n\":1}\n{\"long\":\"");
            f.Write(new string('y', AppendOnlyLog.MaxLineBytes + 10));
            f.Write("\"}\n{\"n\":3}\n");
        }

        var (records, warnings) = Log().ReadAll();
        Assert.Equal(["{\"n\":1}", "{\"n\":3}"], records);
        Assert.Contains(warnings, w => w.Contains("line 2") && w.Contains("longer than"));
    }

    [Fact]
    public void A_folder_entry_in_place_of_the_file_is_reported_kept_aside_and_not_read()
    {
        // The inner folder makes the entry non-empty and shows below that it was moved whole. The
        // name is then free for the append to create a real file.
        Directory.CreateDirectory(Path.Combine(_dir, "history.jsonl", "inside"));
        var (records, warnings) = Log().ReadAll();
        Assert.Empty(records);
        Assert.Single(warnings);
        Assert.True(Directory.Exists(Path.Combine(_dir, "history.jsonl.damaged", "inside")));
        Assert.True(Log().Append("{}").Written);
    }

    [Fact]
    public void Processes_killed_at_random_points_while_appending_never_lose_an_earlier_record()
    {
        // The fixed seed repeats the same waits in each run, though the exact point of a kill
        // still depends on timing.
        var random = new Random(18);
        var acknowledged = 0;
        for (var kill = 0; kill < 40; kill++)
        {
            // Each child continues the numbering after the last known record, so the file should
            // always read 1, 2, 3 and so on without a gap.
            using var child = ChildProcess.Start("append-forever", _dir, (acknowledged + 1).ToString());
            // Wait for a random number of acknowledged appends (0 to 3), then a random moment more.
            var wanted = random.Next(0, 4);
            for (var seen = 0; seen < wanted; seen++)
            {
                if (child.StandardOutput.ReadLine() is not { } line)
                {
                    Assert.Fail($"the child ended: {child.StandardError.ReadToEnd()}");
                    return;
                }

                acknowledged = int.Parse(line);
            }

            Thread.Sleep(random.Next(0, 15));
            child.Kill();
            child.WaitForExit();
            // Appends it made after the last line we read still count as acknowledged if printed.
            while (child.StandardOutput.ReadLine() is { } more)
            {
                acknowledged = int.Parse(more);
            }

            var numbers = Log().ReadAll().Records.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("n").GetInt32()).ToList();
            // Every acknowledged record is there, once and in order; at most one more (written, not yet printed).
            Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
            // Fewer records than were printed would mean a lost one. One more is allowed, because
            // a child can be killed between its append and its print.
            Assert.InRange(numbers.Count, acknowledged, acknowledged + 1);
            // Counts the unprinted record too. With 5 printed and 6 on disk the next child must
            // start at 7, or 6 would appear twice.
            acknowledged = numbers.Count;
        }
    }
}
