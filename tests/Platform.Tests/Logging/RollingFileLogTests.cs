/*
 * Exercises the rolling file log on a real directory: line format, rolling by size, attachment to
 * the platform log and a folder that can't be created. The test framework builds a new instance
 * for each test, so each gets its own temporary directory, which Dispose deletes with its
 * contents. Tests that read files first let a using block dispose the log, so that the file is
 * complete and closed.
 */
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Tests.Logging;

public sealed class RollingFileLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Pins both the clock and the local zone, so the expected timestamps don't depend on the
    /// machine's time zone.
    /// </summary>
    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 1, 9, 30, 5, 250, TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Lines_carry_time_level_and_indented_stack_traces()
    {
        using (var log = new RollingFileLog(_dir, time: new FixedTime()))
        {
            // The stack trace given here must not show up in the file, while the exception entry
            // below keeps its own.
            log.Write("plain", "ignored for info", LogType.Log);
            log.Write("two\nlines", "", LogType.Warning);
            log.Write("InvalidOperationException: broken", "   at A.B()\n   at C.D()\n", LogType.Exception);
        }

        // Continuation lines gain four spaces, so a stack line that already starts with three ends
        // up with seven. LogType.Log is written as Info.
        Assert.Equal(
            "2026-12-01 09:30:05.250 [Info] plain\n" +
            "2026-12-01 09:30:05.250 [Warning] two\n    lines\n" +
            "2026-12-01 09:30:05.250 [Exception] InvalidOperationException: broken\n       at A.B()\n       at C.D()\n",
            File.ReadAllText(Path.Combine(_dir, RollingFileLog.FileName)));
    }

    [Fact]
    public void The_file_rolls_at_its_size_limit_and_keeps_a_few_old_files()
    {
        using (var log = new RollingFileLog(_dir, maxBytes: 1024, keepFiles: 2))
        {
            for (var i = 0; i < 100; i++)
            {
                // The text is 72 characters; with a 31-character prefix and a newline that makes
                // 104 bytes, so at most nine lines fit in 1024. A hundred messages therefore roll
                // far more often than the two old files allowed.
                log.Write($"message {i:D3} " + new string('.', 60), "", LogType.Log);
            }
        }

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["thumpmeter.1.log", "thumpmeter.2.log", "thumpmeter.log"], files);
        Assert.All(Directory.GetFiles(_dir), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        var current = File.ReadAllText(Path.Combine(_dir, "thumpmeter.log"));
        var previous = File.ReadAllText(Path.Combine(_dir, "thumpmeter.1.log"));
        Assert.Contains("message 099", current);
        // Nothing is lost between the current and the last rolled file.
        var lastBefore = int.Parse(previous.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split("message ")[1][..3]);
        // The D3 format guarantees three digits after "message ", which is what both slices rely
        // on.
        var firstNow = int.Parse(current.Split('\n')[0].Split("message ")[1][..3]);
        Assert.Equal(lastBefore + 1, firstNow);
    }

    [Fact]
    public void Attached_log_receives_platform_messages_until_disposed()
    {
        var data = Path.Combine(_dir, "data");
        var console = PlatformLog.ConsoleEnabled;
        PlatformLog.ConsoleEnabled = false;
        try
        {
            // The data folder doesn't exist yet, so attaching has to create it along with its logs
            // subfolder.
            using (RollingFileLog.Attach(data))
            {
                PlatformLog.Error("Scene 'x' couldn't be loaded");
            }

            PlatformLog.Info("after detach");
        }
        finally
        {
            PlatformLog.ConsoleEnabled = console;
        }

        var text = File.ReadAllText(Path.Combine(data, "logs", RollingFileLog.FileName));
        // The test logs no such line itself, so it must come from attaching.
        Assert.Contains("[Info] Thumpmeter ", text);
        Assert.Contains("[Error] Scene 'x' couldn't be loaded", text);
        Assert.DoesNotContain("after detach", text);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_created_leaves_the_console_log_and_says_so()
    {
        var blocked = Path.Combine(_dir, "file-not-folder");
        // An ordinary file sits where the folder is wanted, so no directory can be created beneath
        // it.
        File.WriteAllText(blocked, "");
        using var capture = new LogCapture();
        Assert.Null(RollingFileLog.Attach(blocked));
        Assert.True(capture.Has(LogType.Warning, "could not be opened"));
    }
}
