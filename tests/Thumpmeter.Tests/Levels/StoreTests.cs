/*
 * Exercises the stores that outlive a run: calibrations per microphone, the test history, and a
 * result's JSON, CSV, response text and PNG forms. Each test gets its own headless host, and the
 * static stores read and write in that host's data directory. A test saves through
 * CalibrationStore or TestHistory, then checks the outcome through the store, by a fresh
 * PreferenceStore or from the raw files. Some tests write to the same files behind the store's
 * back, playing another program or a broken write. Record, Numbered and Full supply the sample
 * data, and their exact numbers recur in the assertions.
 */
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.BassTest;

namespace Thumpmeter.Tests.Levels;

/// <summary>The calibrations kept per microphone and the history's records.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Created before the host and disposed after it, so the capture spans the host's whole life.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The override is static and would otherwise win over the stored calibrations in the tests
        // that follow.
        CalibrationStore.RunOverride = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Every property set here is compared after a round trip or shows up in an assertion, apart
    /// from Changed. The response points rise in frequency, which the parser insists on.
    /// </summary>
    private static readonly MicrophoneCalibration Full = new()
    {
        OffsetDb = 113.3,
        OffsetSource = CalibrationSource.FileHeader,
        Response = new ResponseCorrection([(20, -1.5), (1000, 0), (20000, 2.25)]),
        ResponseFile = "7001234.txt",
        Changed = new DateTimeOffset(2026, 12, 24, 21, 0, 0, TimeSpan.Zero),
    };

    [Fact]
    public void Calibrations_are_kept_per_microphone_and_merged_with_what_another_program_saved()
    {
        Assert.True(CalibrationStore.Save("UMIK", Full));
        // Another program saves its microphone into the same folder meanwhile.
        var other = PreferenceStore.Open(_host.DataDirectory);
        // SaveMerged hands the callback the text now stored and saves what it returns, so the
        // callback must return the whole map and not just its own microphone. The text is not null
        // here because UMIK was saved first.
        Assert.True(other.SaveMerged(CalibrationStore.PreferenceKey, stored =>
        {
            var all = CalibrationStore.Parse(stored!);
            all["Phone"] = new MicrophoneCalibration { OffsetDb = 130, OffsetSource = CalibrationSource.Calibrator, CalibratorDb = 114 };
            return CalibrationStore.ToJson(all);
        }));
        // This save comes after the other program's, so it has to merge with the stored map.
        // Writing back only what this program knew would lose Phone, and the key list below would
        // show it.
        Assert.True(CalibrationStore.Save("Simulated car", new MicrophoneCalibration { OffsetDb = 120, OffsetSource = CalibrationSource.Entered }));

        // A newly opened store reads the folder again, so the assertions see what was written and
        // not what a store object still remembers.
        var all = CalibrationStore.ReadAll(PreferenceStore.Open(_host.DataDirectory), out var problem);
        Assert.Null(problem);
        // The keys are sorted first, so the order of the map does not matter.
        Assert.Equal(["Phone", "Simulated car", "UMIK"], all.Keys.Order());
        var umik = all["UMIK"];
        Assert.Equal((113.3, CalibrationSource.FileHeader, "7001234.txt"), (umik.OffsetDb!.Value, umik.OffsetSource, umik.ResponseFile));
        Assert.Equal(Full.Response!.Points, umik.Response!.Points);
        Assert.Equal(114, all["Phone"].CalibratorDb);

        // Clearing one leaves the others.
        Assert.True(CalibrationStore.Save("UMIK", MicrophoneCalibration.None));
        Assert.Null(CalibrationStore.For("UMIK").OffsetDb);
        Assert.Equal(120, CalibrationStore.For("Simulated car").OffsetDb);
        // The command line's calibration wins for the run, whatever the microphone.
        CalibrationStore.RunOverride = new MicrophoneCalibration { OffsetDb = 99 };
        Assert.Equal(99, CalibrationStore.For("Simulated car").OffsetDb);
    }

    /// <summary>
    /// Four kinds of damage: text that is not JSON, no microphones object, an offset of 900, and a
    /// response whose frequencies fall from 50 to 20 Hz. The last two are well-formed JSON, so the
    /// values must be checked as well as the syntax.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"microphones\":{\"x\":{\"offset\":900}}}")]
    [InlineData("{\"format\":1,\"microphones\":{\"x\":{\"response\":[[50,1],[20,2]]}}}")]
    public void A_damaged_value_counts_as_no_calibration_and_is_kept_aside_before_a_save(string damaged)
    {
        // Set through Preferences directly, because CalibrationStore.Save would only write a
        // well-formed value.
        Preferences.SetString(CalibrationStore.PreferenceKey, damaged);
        Preferences.Save();
        Assert.Null(CalibrationStore.For("UMIK").OffsetDb);
        // The warning names the key that will hold the damaged text, so a user can find it again.
        Assert.Contains(_log.Texts(Platform.Logging.LogType.Warning), w => w.Contains(CalibrationStore.DamagedKey));
        Assert.True(CalibrationStore.Save("UMIK", Full));
        var store = PreferenceStore.Open(_host.DataDirectory);
        // The damaged text is kept to the letter under its own key, while the normal key holds the
        // new calibration. Overwriting without this copy would lose what the user had.
        Assert.Equal(damaged, store.GetValueText(CalibrationStore.DamagedKey));
        Assert.Equal(113.3, CalibrationStore.ReadAll(store, out _)["UMIK"].OffsetDb);
    }

    /// <summary>
    /// Two seconds long: two bass peaks, 0.61 and 0.4, and two segment levels. The date is the end
    /// of the test, which the CSV's times depend on. LeqZ has two decimals so that rounding shows.
    /// </summary>
    private static TestRecord Record(string track = "Bass Sweep", string device = "Simulated car") => new(
        new DateTimeOffset(2026, 12, 24, 22, 10, 5, TimeSpan.Zero), track, device, 7, 20, 29, [0.61, 0.4],
        new TestLevels(true, 96.24, 95.1, 101.3, 100.2,
            [new SegmentLevel(97, 96, 96, 95), new SegmentLevel(98, 97.5, 97, 96.5)],
            ResponseCurve.From([new ResponsePoint(25.2, 90), new ResponsePoint(40, 96), new ResponsePoint(80, 92.5)])));

    [Fact]
    public void A_record_reads_back_as_it_was_written()
    {
        var record = Record();
        var line = record.ToJson();
        // The history holds one record per line, so a line break inside the JSON would split a
        // record in two.
        Assert.DoesNotContain('\n', line);
        var back = TestRecord.Parse(line);
        Assert.Equal((record.Date, record.Track, record.Device, record.Score, record.Good, record.Total), (back.Date, back.Track, back.Device, back.Score, back.Good, back.Total));
        Assert.Equal(record.SegmentPeaks, back.SegmentPeaks);
        Assert.Equal(record.Levels.Segments, back.Levels.Segments);
        // Levels are written with one decimal: 96.24 comes back as 96.2, and the other three
        // already fit. This is why the levels are not compared as whole records.
        Assert.Equal((96.2, 95.1, 101.3, 100.2), (back.Levels.LeqZ, back.Levels.LeqC, back.Levels.PeakZ, back.Levels.PeakC));
        // The highest of the three points is 96 dB at 40 Hz, found again from the curve that was
        // read back.
        Assert.Equal(40, back.Levels.Response!.PeakHz, 6);
        // A line cut five characters short is no longer complete JSON, and the next one is
        // complete but has only a date. IsRecord must refuse both.
        Assert.False(TestRecord.IsRecord(line[..^5]));
        Assert.False(TestRecord.IsRecord("{\"date\":\"2026-12-24T22:10:05Z\"}"));
    }

    [Fact]
    public void The_CSV_export_is_one_row_per_second_a_standard_reader_reads_with_names_kept_from_being_formulas()
    {
        // The track starts with an equals sign, the device holds a comma, and the note holds a
        // comma, quotes and a line break. Together they need both the quoting and the guard
        // against formulas. MutedSeconds counts from zero, so 1 is the second row.
        var record = Record(track: "=HYPERLINK(\"x\")", device: "Mic, USB") with { MutedSeconds = [1], Note = "door open,\n\"rear\" seat" };
        var path = Path.Combine(_host.DataDirectory, "result.csv");
        File.WriteAllText(path, record.ToCsv());
        // An independent CSV parser is used, so that a quoting mistake in ToCsv cannot be hidden
        // by a reader that makes the same one.
        using var reader = new Microsoft.VisualBasic.FileIO.TextFieldParser(path) { TextFieldType = Microsoft.VisualBasic.FileIO.FieldType.Delimited, HasFieldsEnclosedInQuotes = true };
        reader.SetDelimiters(",");
        var header = reader.ReadFields()!;
        var rows = new List<string[]>();
        while (!reader.EndOfData)
        {
            rows.Add(reader.ReadFields()!);
        }

        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Equal(header.Length, r.Length));
        // Looks a cell up by its column's name, so the columns may move without breaking the test.
        // An unknown name gives index -1 and throws.
        string Field(int row, string name) => rows[row][Array.IndexOf(header, name)];
        // The leading apostrophe makes a spreadsheet take the cell as text. The quotes inside come
        // back single, since the reader undoes their doubling.
        Assert.Equal("'=HYPERLINK(\"x\")", Field(0, "track"));
        Assert.Equal("Mic, USB", Field(0, "device"));
        Assert.Equal("door open,\n\"rear\" seat", Field(0, "note"));
        // A row's time is the start of its second, counted back from the end: 22:10:05 less two
        // seconds is 22:10:03 for the first row and 22:10:04 for the next. The peak 0.61 counts as
        // strong bass and 0.4 does not.
        Assert.Equal(("1", "2026-12-24T22:10:03Z", "0.6100", "yes", "no"), (Field(0, "second"), Field(0, "time"), Field(0, "bass scale"), Field(0, "strong bass"), Field(0, "muted")));
        Assert.Equal(("2", "2026-12-24T22:10:04Z", "no", "yes", "98.0", "97.5"), (Field(1, "second"), Field(1, "time"), Field(1, "strong bass"), Field(1, "muted"), Field(1, "peak Z (dB SPL)"), Field(1, "average Z (dB SPL)")));
        // The Leq belongs to the whole test but is still found in the second row, so each row can
        // be read alone.
        Assert.Equal("96.2", Field(1, "Leq Z (dB SPL)"));
    }

    [Fact]
    public void The_response_text_reads_back_through_the_calibration_file_reader()
    {
        var text = Record().ResponseText()!;
        // Split on the newline alone, so the heading must be a whole line without a carriage
        // return at its end.
        Assert.Contains("* Freq(Hz) SPL(dB) Phase(degrees)", text.Split('\n'));
        var (content, error) = CalibrationFile.Parse(text);
        Assert.Null(error);
        Assert.Equal([(25.2, 90.0), (40.0, 96.0), (80.0, 92.5)], content!.Response.Points);
        // The "is var" pattern always matches and only gives the copy a name. A record without a
        // response has no text to export, so the result is null and not an empty file.
        Assert.Null(Record() with { Levels = Record().Levels with { Response = null } } is var none ? none.ResponseText() : "");
    }

    [Fact]
    public void A_line_of_an_older_version_still_reads_as_a_valid_result()
    {
        // Has no valid, reason, note, muted seconds or id. Such lines stay in users' histories, so
        // each missing field needs a default.
        const string old = "{\"date\":\"2026-12-24T22:10:05Z\",\"track\":\"Bass Beat\",\"device\":\"Mic\",\"score\":7,\"good\":20,\"total\":29,\"segments\":[0.61],"
            + "\"levels\":{\"unit\":\"dBFS\",\"calibrated\":false,\"leq\":{\"Z\":-3.05,\"C\":-4},\"peak\":{\"Z\":-1,\"C\":-2},\"segments\":[],\"response\":null}}";
        var r = TestRecord.Parse(old);
        Assert.Equal((true, (string?)null, "", 0), (r.Valid, r.Reason, r.Note, r.MutedSeconds.Count));
        // With no id stored, one is made from the date and the track, so edits and deletions can
        // still refer to the result. It has to come out the same at each reading.
        Assert.Equal("20261224T221005/Bass Beat", r.Id);
        // Written again, it keeps what it had and reads back the same.
        Assert.Equal(r.ToJson(), TestRecord.Parse(r.ToJson()).ToJson());
    }

    [Fact]
    public void A_result_that_heard_nothing_is_kept_not_valid_with_its_reason()
    {
        var record = Record() with { Valid = false, Reason = TestValidity.NoPermission };
        var line = record.ToJson();
        Assert.Contains("\"valid\":false", line);
        Assert.Contains("\"reason\":\"no_permission\"", line);
        var back = TestRecord.Parse(line);
        Assert.Equal((false, TestValidity.NoPermission), (back.Valid, back.Reason));
    }

    /// <summary>
    /// Of ten seconds, 5 muted still pass and 6 do not, so a test fails once more than half is
    /// muted. For the level, a peak of -119 passes and -140 is under range. A microphone problem
    /// decides even when the levels are good.
    /// </summary>
    [Theory]
    [InlineData(MicrophoneProblemKind.NotChosen, -30, 0, TestValidity.NoMicrophone)]
    [InlineData(MicrophoneProblemKind.NoPermission, -30, 0, TestValidity.NoPermission)]
    [InlineData(null, -140, 0, TestValidity.UnderRange)]
    [InlineData(null, -30, 6, TestValidity.Muted)]
    [InlineData(null, -30, 5, null)]
    [InlineData(null, -119, 0, null)]
    public void A_test_is_judged_by_what_it_heard(MicrophoneProblemKind? problem, double peak, int muted, string? reason)
    {
        var seconds = Enumerable.Repeat(new SegmentLevel(peak, peak - 3, peak, peak - 3), 10).ToList();
        var verdict = TestValidity.Judge(problem is { } kind ? new MicrophoneProblem(kind) : null, seconds, muted);
        Assert.Equal((reason is null, reason), (verdict.Valid, verdict.Reason));
    }

    [Fact]
    public void The_history_lists_what_was_appended_and_skips_a_torn_last_line_with_a_warning()
    {
        Assert.True(TestHistory.Append(Record()));
        Assert.True(TestHistory.Append(Record(track: "Bass Beat")));
        // The first 40 characters without a line end, as a program stopped in the middle of a
        // write would leave them.
        File.AppendAllText(Path.Combine(_host.DataDirectory, TestHistory.FileName), Record().ToJson()[..40]);
        var records = TestHistory.ReadAll();
        Assert.Equal(["Bass Sweep", "Bass Beat"], records.Select(r => r.Track));
        Assert.Single(TestHistory.LastWarnings);
        // The torn text is copied to a file of its own and not merely skipped.
        Assert.True(File.Exists(Path.Combine(_host.DataDirectory, "history.damaged.jsonl")));
    }

    /// <summary>
    /// Each number is one minute later than the one before, so the order by date and the order by
    /// number agree.
    /// </summary>
    private static TestRecord Numbered(int i) => Record() with { Id = "r" + i, Date = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(i) };

    [Fact]
    public void The_history_is_kept_between_readings_and_reads_only_the_lines_added_since()
    {
        Assert.True(TestHistory.Append(Numbered(1)));
        var first = TestHistory.Read();
        // With nothing added, the very same list object comes back, so callers can read often at
        // little cost.
        Assert.Same(first, TestHistory.Read());
        var version = TestHistory.Version;
        // Another program appends: the next reading adds that line to what it kept.
        new AppendOnlyLog(_host.DataDirectory, TestHistory.FileName, TestRecord.IsRecord).Append(Numbered(2).ToJson());
        var second = TestHistory.Read();
        Assert.Equal(["r2", "r1"], second.Select(r => r.Id));
        Assert.True(TestHistory.Version > version);
        // The newest result comes first, so r1 moves from index 0 to 1. It is the same object as
        // before, which shows that its line was not parsed again.
        Assert.Same(first[0], second[1]);

        // Notes, names and deletions are lines of their own, applied as read; the results' lines stay as written.
        Assert.True(TestHistory.Edit("r1", "door open", "Before"));
        Assert.Equal(("door open", "Before"), (TestHistory.Find("r1")!.Note, TestHistory.Find("r1")!.Title));
        Assert.True(TestHistory.Delete(["r2"]));
        Assert.Equal(["r1"], TestHistory.Read().Select(r => r.Id));
        // Drops what is held in memory, so the next reading has to rebuild the edit and the
        // deletion from the file alone.
        TestHistory.Reset();
        var again = Assert.Single(TestHistory.Read());
        Assert.Equal(("r1", "door open", "Before"), (again.Id, again.Note, again.Title));
        // Two results, one edit and one deletion make four lines: the file only grows here, and
        // the deleted r2 is still in it.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(_host.DataDirectory, TestHistory.FileName)).Length);
    }

    [Fact]
    public void Many_damaged_lines_are_counted_and_said_once()
    {
        var path = Path.Combine(_host.DataDirectory, TestHistory.FileName);
        // The good records stand on both sides of the damage, so reading must go on past it to
        // reach r2.
        File.WriteAllText(path, Numbered(1).ToJson() + "\n" + string.Concat(Enumerable.Repeat("{\"damaged\": tru\n", 5000)) + Numbered(2).ToJson() + "\n");
        Assert.Equal(["r2", "r1"], TestHistory.Read().Select(r => r.Id));
        Assert.Equal(5000, TestHistory.DamagedLines);
        // One summary with the count. A warning for each line would flood the log with 5000
        // entries.
        Assert.Equal(["5000 damaged lines skipped"], TestHistory.LastWarnings);
        Assert.Single(_log.Texts(Platform.Logging.LogType.Warning), w => w.Contains("damaged"));
        // Read again: nothing new, nothing said again.
        TestHistory.Read();
        Assert.Single(_log.Texts(Platform.Logging.LogType.Warning), w => w.Contains("damaged"));
    }

    [Fact]
    public void A_history_past_its_limit_rolls_its_oldest_results_and_damaged_lines_into_kept_files()
    {
        var path = Path.Combine(_host.DataDirectory, TestHistory.FileName);
        // One line over the limit: the damaged line plus results r0 to r(total - 2).
        var total = TestHistory.MaxLines + 1;
        var lines = new List<string>(total) { "not a record" };
        lines.AddRange(Enumerable.Range(0, total - 1).Select(i => Numbered(i).ToJson()));
        File.WriteAllLines(path, lines);
        Assert.True(TestHistory.Edit("r" + (total - 2), "newest", ""));
        var records = TestHistory.Read();
        Assert.Equal(TestHistory.MaxResults, records.Count);
        Assert.Equal(("r" + (total - 2), "newest"), (records[0].Id, records[0].Note));
        // The results rolled first (the edit read the file), then the edit's line came after them.
        Assert.Equal(TestHistory.MaxResults + 1, File.ReadAllLines(path).Length);
        var old = File.ReadAllLines(Path.Combine(_host.DataDirectory, TestHistory.OldFileName));
        // There are total - 1 results and the newest MaxResults stay, so the rest must all be in
        // the old file, with the oldest, r0, on top. No result is lost.
        Assert.Equal(total - 1 - TestHistory.MaxResults, old.Length);
        Assert.Equal("r0", TestRecord.Parse(old[0]).Id);
        Assert.Contains("not a record", File.ReadAllLines(Path.Combine(_host.DataDirectory, TestHistory.DamagedFileName)));
        // The damaged line has moved to its own file, so the history no longer counts it.
        Assert.Equal(0, TestHistory.DamagedLines);
    }

    [Fact]
    public void The_picture_export_is_a_PNG_of_the_chart()
    {
        var png = ChartPng.Render(Record(), Record(track: "Bass Beat") with { Levels = Record().Levels with { Response = null } });
        // A PNG begins with the byte 0x89 and the letters PNG. A result compared with itself gives
        // no difference at all, and must still draw.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], ChartPng.RenderDifference(ResultDifference.Of(Record(), Record(), FrequencyWeighting.Z))[..4]);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var path = Path.Combine(_host.DataDirectory, "chart.png");
        File.WriteAllBytes(path, png);
        var picture = Platform.Desktop.Rendering.ScreenCapture.ReadPng(path);
        Assert.Equal((ChartPng.Width, ChartPng.Height), (picture.Width, picture.Height));
        // The picture says what it shows: the title's type at the top, the calibration's line at the foot.
        int Ink(int fromY, int toY)
        {
            var n = 0;
            for (var y = fromY; y < toY; y++)
            {
                for (var x = 0; x < ChartPng.Width; x++)
                {
                    var (r, g, b, _) = picture[x, y];
                    // A pixel counts as ink when red, green and blue are all above half, which
                    // picks out light text and passes over dark or strongly coloured parts.
                    n += r > 0x80 && g > 0x80 && b > 0x80 ? 1 : 0;
                }
            }

            return n;
        }

        // The bounds are far below exact counts, so small changes in the drawing pass but a
        // missing title or foot line does not.
        Assert.True(Ink(0, 50) > 500, "no title");
        Assert.True(Ink(ChartPng.Height - 26, ChartPng.Height) > 300, "no calibration line");
    }
}
