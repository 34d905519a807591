/*
 * Checks what the levels code keeps on disk: calibrations per microphone, held as one JSON value
 * in the preferences, and test records, held one per line in the history file. A headless host
 * supplies the data folder, and a second PreferenceStore opened on that folder plays another
 * program or reads back what was really written. Full and Record supply the sample data. Damaged
 * input is a recurring case: it must be skipped or set aside with a warning, without losing the
 * sound entries.
 */
using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.BassTest;

namespace Thumpmeter.Tests.Levels;

/// <summary>The calibrations kept per microphone and the history's records.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The override is static and would hide saved calibrations from later tests.
        CalibrationStore.RunOverride = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Offset, source, response and file name are all filled, so a lost field shows after a round
    /// trip. The response points must rise in frequency.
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
        // The callback gets the text stored at that moment, which is not null because UMIK was
        // saved just before, and returns the whole new value. Building on it is what keeps the
        // other program's entries.
        Assert.True(other.SaveMerged(CalibrationStore.PreferenceKey, stored =>
        {
            var all = CalibrationStore.Parse(stored!);
            all["Phone"] = new MicrophoneCalibration { OffsetDb = 130, OffsetSource = CalibrationSource.Calibrator, CalibratorDb = 114 };
            return CalibrationStore.ToJson(all);
        }));
        // This save goes through the host's own preferences, opened before Phone was written;
        // Phone must still be there afterwards.
        Assert.True(CalibrationStore.Save("Simulated car", new MicrophoneCalibration { OffsetDb = 120, OffsetSource = CalibrationSource.Entered }));

        var all = CalibrationStore.ReadAll(PreferenceStore.Open(_host.DataDirectory), out var problem);
        Assert.Null(problem);
        // The keys are sorted for the comparison, so the order in the store does not matter.
        Assert.Equal(["Phone", "Simulated car", "UMIK"], all.Keys.Order());
        var umik = all["UMIK"];
        Assert.Equal((113.3, CalibrationSource.FileHeader, "7001234.txt"), (umik.OffsetDb!.Value, umik.OffsetSource, umik.ResponseFile));
        Assert.Equal(Full.Response!.Points, umik.Response!.Points);
        Assert.Equal(114, all["Phone"].CalibratorDb);

        // Clearing one leaves the others.
        Assert.True(CalibrationStore.Save("UMIK", MicrophoneCalibration.None));
        // Saving None acts as clearing: the lookup then answers with no offset.
        Assert.Null(CalibrationStore.For("UMIK").OffsetDb);
        Assert.Equal(120, CalibrationStore.For("Simulated car").OffsetDb);
        // The command line's calibration wins for the run, whatever the microphone.
        CalibrationStore.RunOverride = new MicrophoneCalibration { OffsetDb = 99 };
        Assert.Equal(99, CalibrationStore.For("Simulated car").OffsetDb);
    }

    /// <summary>
    /// The four rows are text that is not JSON, an object without microphones, an offset of 900
    /// that is out of range, and response frequencies that fall from 50 to 20.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":1,\"microphones\":{\"x\":{\"offset\":900}}}")]
    [InlineData("{\"format\":1,\"microphones\":{\"x\":{\"response\":[[50,1],[20,2]]}}}")]
    public void A_damaged_value_counts_as_no_calibration_and_is_kept_aside_before_a_save(string damaged)
    {
        Preferences.SetString(CalibrationStore.PreferenceKey, damaged);
        Preferences.Save();
        Assert.Null(CalibrationStore.For("UMIK").OffsetDb);
        Assert.Contains(_log.Texts(Platform.Logging.LogType.Warning), w => w.Contains(CalibrationStore.DamagedKey));
        // The save must succeed despite the damaged value; the old text is then found unchanged
        // under the damaged key, and the new calibration in its place.
        Assert.True(CalibrationStore.Save("UMIK", Full));
        var store = PreferenceStore.Open(_host.DataDirectory);
        Assert.Equal(damaged, store.GetValueText(CalibrationStore.DamagedKey));
        Assert.Equal(113.3, CalibrationStore.ReadAll(store, out _)["UMIK"].OffsetDb);
    }

    /// <summary>
    /// Two segment peaks go with two segment levels, and the curve has its maximum of 96 dB at 40
    /// Hz. The assertions below rely on these figures.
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
        // The history file holds one record per line, so a line break inside a record would split
        // it.
        Assert.DoesNotContain('\n', line);
        var back = TestRecord.Parse(line);
        Assert.Equal((record.Date, record.Track, record.Device, record.Score, record.Good, record.Total), (back.Date, back.Track, back.Device, back.Score, back.Good, back.Total));
        // Lists are compared by their contents, apart from the plain fields.
        Assert.Equal(record.SegmentPeaks, back.SegmentPeaks);
        Assert.Equal(record.Levels.Segments, back.Levels.Segments);
        Assert.Equal((96.24, 95.1, 101.3, 100.2), (back.Levels.LeqZ, back.Levels.LeqC, back.Levels.PeakZ, back.Levels.PeakC));
        Assert.Equal(40, back.Levels.Response!.PeakHz, 6);
        // Cutting five characters off leaves broken JSON; the next line is valid JSON with only a
        // date. Neither counts as a record.
        Assert.False(TestRecord.IsRecord(line[..^5]));
        Assert.False(TestRecord.IsRecord("{\"date\":\"2026-12-24T22:10:05Z\"}"));
    }

    [Fact]
    public void The_CSV_export_holds_every_figure_and_keeps_names_from_being_formulas()
    {
        var csv = Record(track: "=HYPERLINK(\"x\")", device: "Mic, USB").ToCsv();
        var lines = csv.Split('\n');
        // A spreadsheet would run a cell starting with "=", so an apostrophe is put in front. The
        // quotes inside are doubled and the cell is quoted, as CSV requires.
        Assert.Contains("track,\"'=HYPERLINK(\"\"x\"\")\"", lines);
        Assert.Contains("device,\"Mic, USB\"", lines);
        Assert.Contains("Leq Z,96.24", lines);
        Assert.Contains("segment,bass scale,peak Z (dB SPL),average Z (dB SPL),peak C (dB SPL),average C (dB SPL)", lines);
        // Segment numbers start at 1, so this is the second segment: its bass scale, then peak and
        // average for Z and for C.
        Assert.Contains("2,0.4000,98.00,97.50,97.00,96.50", lines);
        Assert.Contains("40.00,96.00", lines);
        Assert.Contains("peak (Hz),40.0", lines);
    }

    [Fact]
    public void The_history_lists_what_was_appended_and_skips_a_torn_last_line_with_a_warning()
    {
        Assert.True(TestHistory.Append(Record()));
        Assert.True(TestHistory.Append(Record(track: "Bass Beat")));
        // Forty characters without a line end imitate a write that was cut short.
        File.AppendAllText(Path.Combine(_host.DataDirectory, TestHistory.FileName), Record().ToJson()[..40]);
        var records = TestHistory.ReadAll();
        Assert.Equal(["Bass Sweep", "Bass Beat"], records.Select(r => r.Track));
        // The warnings belong to the ReadAll call above, so they are read after it.
        Assert.Single(TestHistory.LastWarnings);
        Assert.True(File.Exists(Path.Combine(_host.DataDirectory, "history.damaged.jsonl")));
    }

    [Fact]
    public void The_picture_export_is_a_PNG_of_the_chart()
    {
        // The second record has no response curve, so the chart must also cope with one that is
        // missing.
        var png = ChartPng.Render(Record(), Record(track: "Bass Beat") with { Levels = Record().Levels with { Response = null } });
        // The first four bytes of the PNG signature; decoding the file below then proves that the
        // rest is readable too.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var path = Path.Combine(_host.DataDirectory, "chart.png");
        File.WriteAllBytes(path, png);
        var picture = Platform.Desktop.Rendering.ScreenCapture.ReadPng(path);
        Assert.Equal((ChartPng.Width, ChartPng.Height), (picture.Width, picture.Height));
    }
}
