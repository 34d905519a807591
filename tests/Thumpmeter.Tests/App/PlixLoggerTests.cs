/*
 * Checks what the logger passes on to the platform log: the prefix, the level, the time stamp, and
 * that a failing console does not disturb the caller. Most tests collect the written lines in a
 * LogCapture and compare text and level. Some switch static settings of the program or the
 * process, so they restore them in a finally block to keep later tests unaffected.
 */
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tests.App;

public sealed class PlixLoggerTests
{
    /// <summary>
    /// A blank is added only where the prefix lacks one, and an empty or null prefix adds nothing,
    /// not even a blank.
    /// </summary>
    [Theory]
    [InlineData("PlixConfigParser: ", "PlixConfigParser: hello")]
    [InlineData("PlixConfigParser:", "PlixConfigParser: hello")]
    [InlineData("", "hello")]
    [InlineData(null, "hello")]
    public void Prefix_gets_exactly_one_trailing_blank(string? prefix, string expected)
    {
        using var log = new LogCapture();
        PlixLogger.GetInstance(prefix).Log("hello");
        Assert.Equal([(expected, LogType.Log)], log.Entries);
    }

    [Fact]
    public void Levels_map_to_the_platform_log_and_null_messages_write_nothing()
    {
        using var log = new LogCapture();
        var logger = PlixLogger.GetInstance("X: ");
        logger.Log(null);
        logger.LogWarning(null);
        logger.LogError(null);
        logger.LogException(null);
        logger.Log("a");
        logger.LogWarning("b");
        logger.LogError("c");
        logger.LogException(new InvalidOperationException("d"));

        // Eight calls, four entries: the null ones leave no trace. The exception is written with
        // its type name and without the prefix "X: ".
        Assert.Equal(
            [("X: a", LogType.Log), ("X: b", LogType.Warning), ("X: c", LogType.Error),
             ("InvalidOperationException: d", LogType.Exception)],
            log.Entries);
        // GetInstance builds a new logger each time, even for the same prefix.
        Assert.NotSame(PlixLogger.GetInstance("X: "), PlixLogger.GetInstance("X: "));
        Assert.Equal(string.Empty, PlixLogger.Logger.Prefix);
    }

    [Fact]
    public void A_console_that_fails_to_write_never_reaches_the_caller()
    {
        var console = PlatformLog.ConsoleEnabled;
        var error = Console.Error;
        // Must be on, or nothing would be written to the broken writer and the test would prove
        // nothing.
        PlatformLog.ConsoleEnabled = true;
        Console.SetError(new BrokenWriter());
        try
        {
            // There is no assertion: an exception that gets out of one of these four calls fails
            // the test.
            var logger = PlixLogger.GetInstance("X");
            logger.Log("a");
            logger.LogWarning("b");
            logger.LogError("c");
            logger.LogException(new Exception("d"));
        }
        finally
        {
            Console.SetError(error);
            PlatformLog.ConsoleEnabled = console;
        }
    }

    [Fact]
    public void Lines_carry_the_local_time_only_in_the_editor_with_a_console()
    {
        using var log = new LogCapture();
        var logger = PlixLogger.GetInstance("X: ");
        try
        {
            // The stamp needs both conditions, so each of the three lines is logged under a
            // different state: editor alone, editor with console, console alone.
            Application.IsEditor = true;
            logger.Log("without console");
            PlixLogger.ConsoleRegistered = true;
            logger.Log("with console");
            Application.IsEditor = false;
            logger.Log("device");
        }
        finally
        {
            Application.IsEditor = false;
            PlixLogger.ConsoleRegistered = false;
        }

        var lines = log.Entries.Select(e => e.Text).ToArray();
        Assert.Equal("X: without console", lines[0]);
        // The time changes from run to run, so only its shape is checked.
        Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\] X: with console$", lines[1]);
        Assert.Equal("X: device", lines[2]);
    }

    private sealed class BrokenWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("pipe closed");
    }
}
