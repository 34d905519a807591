/*
 * Drives the developer console through a headless host: log lines go in through the logger or
 * PlatformLog, frames are stepped by hand, and the static lists, drawn texts and stored
 * preferences are then read back. The tests fall into three groups: how lines are listed and
 * collapsed, how six taps and the access code open the window, and how the window draws and reacts
 * to clicks. The logger, the code check and the console lists are static state shared by the
 * process, so the constructor and Dispose reset them around a test. Most window tests skip the
 * prompt by storing the preference before the console is created.
 */
using System.Numerics;
using Thumpmeter.App;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tests.App;

public sealed class PlixLoggerConsoleTests : IDisposable
{
    private const string Code = "open-sesame";

    /// <summary>
    /// Taken by the field initializer, which runs before the constructor body switches the flag
    /// off, so Dispose can put back the value found at the start.
    /// </summary>
    private readonly bool _console = PlatformLog.ConsoleEnabled;

    public PlixLoggerConsoleTests()
    {
        PlatformLog.ConsoleEnabled = false;
        ProcessState.ResetAll();
        // Set after the reset, so that the reset cannot undo it. Tests that need a slower hash or
        // another code override it again before they create a host.
        ConsoleAccessCode.Override(Code);
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        PlatformLog.ConsoleEnabled = _console;
    }

    /// <summary>
    /// HandleLog is called directly and no console object exists, so this covers the static lists
    /// alone. With 301 distinct lines, "message 0" falls out and both lists hold 300 entries.
    /// </summary>
    [Fact]
    public void Lists_keep_the_newest_300_and_the_collapsed_list_counts_repeats()
    {
        using var host = new HeadlessHost();
        var logger = PlixLogger.Logger;
        for (var i = 0; i < 301; i++)
        {
            logger.HandleLog($"message {i}", "", LogType.Log);
        }

        Assert.Equal(300, PlixLoggerConsole.Logs.Count);
        Assert.Equal("message 1", PlixLoggerConsole.Logs[0].message);
        Assert.Equal("message 300", PlixLoggerConsole.Logs[^1].message);
        Assert.Equal(300, PlixLoggerConsole.CollapsedLogs.Count);

        PlixLoggerConsole.ClearLogs();
        logger.HandleLog("again", "at A", LogType.Warning);
        logger.HandleLog("other", "at A", LogType.Log);
        logger.HandleLog("again", "at B", LogType.Warning);
        // Same text and stack trace as the first line but another type. It is still counted there,
        // giving 2, and the entry keeps its first type, Warning. A different stack trace, as in
        // "at B", makes an entry of its own.
        logger.HandleLog("again", "at A", LogType.Error);

        Assert.Equal(4, PlixLoggerConsole.Logs.Count);
        Assert.Equal(
            [("again", "at A", LogType.Warning, 2), ("other", "at A", LogType.Log, 1), ("again", "at B", LogType.Warning, 1)],
            PlixLoggerConsole.CollapsedLogs.Select(l => (l.message, l.stackTrace, l.type, l.logCount)));
    }

    /// <summary>
    /// The stamp is split off with its trailing space, so stamp and message joined give the line
    /// back. The second row is a stamp with nothing after it. Month 13 has the right shape but is
    /// no date, and "[Info]" shows that a leading bracket on a long enough line is not sufficient.
    /// </summary>
    [Theory]
    [InlineData("[2026-12-23 09:51:07] PlixConfigParser: ready", "[2026-12-23 09:51:07] ", "PlixConfigParser: ready")]
    [InlineData("[2026-12-23 09:51:07] ", "[2026-12-23 09:51:07] ", "")]
    [InlineData("short line", "", "short line")]
    [InlineData("[2026-13-45 99:99:99] not a time", "", "[2026-13-45 99:99:99] not a time")]
    [InlineData("[Info] a line of plain text from somewhere", "", "[Info] a line of plain text from somewhere")]
    [InlineData("", "", "")]
    public void A_leading_time_stamp_is_split_off_and_anything_else_kept_whole(string line, string timestamp, string message)
    {
        using var host = new HeadlessHost();
        PlixLogger.Logger.HandleLog(line, "", LogType.Log);
        var entry = Assert.Single(PlixLoggerConsole.Logs);
        Assert.Equal((timestamp, message), (entry.timestamp, entry.message));
    }

    [Fact]
    public void Messages_logged_on_another_thread_reach_the_lists_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        Localizator.Init(); // its start-up lines come before the console, not among the counted ones
        // Must be stored before Create: the console then opens at once, without taps or a code.
        Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
        var console = PlixLoggerConsole.Create();
        Assert.True(console.Visible);

        // Starts at -1 so that a worker that never reached the assignment fails the check below
        // instead of passing with a plausible count.
        var listsSeenOffThread = -1;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                PlatformLog.Warning($"worker {i}");
            }

            listsSeenOffThread = PlixLoggerConsole.Logs.Count;
        });
        // Logged on the main thread, so it enters the list at once. That is the single line the
        // worker sees, while its own 50 are still queued.
        PlatformLog.Info("main before");
        worker.Start();
        worker.Join();
        Assert.Equal(1, listsSeenOffThread);

        // A few lines a frame: the 50 arrive over a few frames, in order.
        host.Step();
        Assert.Equal(1 + PlixLogger.FrameIntake, PlixLoggerConsole.Logs.Count);
        // The division rounds down, but with the step already made the frames number 50 /
        // FrameIntake + 1, which is enough to take in all 50 lines.
        host.Step(50 / PlixLogger.FrameIntake);
        Assert.Equal(
            ["main before", .. Enumerable.Range(0, 50).Select(i => $"worker {i}")],
            PlixLoggerConsole.Logs.Select(l => l.message));
        Assert.All(PlixLoggerConsole.Logs.Skip(1), l => Assert.Equal(LogType.Warning, l.type));
    }

    [Fact]
    public void A_thread_logging_without_pause_never_holds_a_frame_and_the_newest_lines_arrive_once_it_stops()
    {
        using var host = new HeadlessHost();
        Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
        PlixLoggerConsole.Create();
        // Shared with the writer thread, hence the volatile reads and writes: without them the
        // loop might not notice the change.
        var stop = false;
        var written = 0;
        var writer = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                // The text carries the number before the increment, so the last line written is
                // numbered written - 1.
                PlatformLog.Info("flat out " + written++);
            }
        });
        int FlatOut() => PlixLoggerConsole.Logs.Count(l => l.message.StartsWith("flat out ", StringComparison.Ordinal));
        writer.Start();
        try
        {
            // Builds up a backlog far larger than one frame takes in, so the exact counts below do
            // not depend on how fast the writer runs.
            while (Volatile.Read(ref written) < 10 * PlixLogger.MaxEntries)
            {
                Thread.Yield();
            }

            for (var frame = 1; frame <= 5; frame++)
            {
                host.Step();
                // Exactly one intake per frame, although the writer is still adding lines. A frame
                // that emptied the queue would show more, or would not end while the writer keeps
                // going.
                Assert.Equal(frame * PlixLogger.FrameIntake, FlatOut());
            }
        }
        finally
        {
            // In a finally block so that a failed assertion cannot leave the thread spinning and
            // logging into later tests.
            Volatile.Write(ref stop, true);
            writer.Join();
        }

        // Enough frames to take in MaxEntries lines, with one more to cover the remainder of the
        // division.
        host.Step(PlixLogger.MaxEntries / PlixLogger.FrameIntake + 1);

        // The queue kept the newest lines; the list ends with the last one written, and every line is in order.
        Assert.Equal("flat out " + (written - 1), PlixLoggerConsole.Logs[^1].message);
        var numbers = PlixLoggerConsole.Logs.Where(l => l.message.StartsWith("flat out ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.message["flat out ".Length..])).ToList();
        // Only the order is checked. Gaps are expected, because older lines were dropped while the
        // writer outran the frames.
        Assert.Equal(numbers.Order(), numbers);
    }

    [Fact]
    public void The_collapsed_counts_follow_the_lines_the_list_still_holds()
    {
        using var host = new HeadlessHost();
        static void Log(string text) => PlixLogger.Logger.HandleLog(text, "", LogType.Log);
        for (var i = 0; i < PlixLogger.MaxEntries; i++)
        {
            // Fills the list exactly: with 300 entries, 150 are "even" and the other 150 are all
            // different.
            Log(i % 2 == 0 ? "even" : "line " + i);
        }

        Assert.Equal(PlixLogger.MaxEntries / 2, PlixLoggerConsole.CollapsedLogs.Single(l => l.message == "even").logCount);
        // Each new line pushes the oldest out: the count of "even" drops as its lines leave the list.
        for (var i = 0; i < 10; i++)
        {
            Log("new " + i);
        }

        // The ten new lines push out the lines numbered 0 to 9, of which 0, 2, 4, 6 and 8 were
        // "even": 150 - 5 = 145.
        Assert.Equal(PlixLogger.MaxEntries / 2 - 5, PlixLoggerConsole.Logs.Count(l => l.message == "even"));
        // The oldest line is now number 10, itself an "even", so one leaves as one arrives and the
        // count stays at 145. A count that only rose would give 151 here.
        Log("even");
        Assert.Equal(PlixLogger.MaxEntries / 2 - 5, PlixLoggerConsole.CollapsedLogs.Single(l => l.message == "even").logCount);
        PlixLoggerConsole.ClearLogs();
        // Clearing has to forget the counts together with the lines, otherwise this line would
        // continue the old total instead of starting at 1.
        Log("even");
        Assert.Equal(1, Assert.Single(PlixLoggerConsole.CollapsedLogs).logCount);
    }

    /// <summary>
    /// Walks the whole way in: taps, prompt, a wrong entry erased, the right code confirmed, the
    /// window shown. It then checks that the choice reached the disk and that later taps toggle the
    /// window without asking again.
    /// </summary>
    [Fact]
    public void Six_taps_open_the_prompt_and_the_access_code_opens_the_window_and_is_remembered()
    {
        // Declared outside the using block so that the value read from disk can still be checked
        // after the host is disposed.
        string? stored;
        using (var host = new HeadlessHost())
        {
            var console = PlixLoggerConsole.Create();
            var target = TapTarget();
            host.Step();
            Assert.False(console.Visible);
            Assert.False(console.PromptShown);
            // Fully transparent, yet it must still receive the clicks below.
            Assert.Equal(0f, target.GetComponent<Image>()!.Color.A);

            for (var i = 0; i < 5; i++)
            {
                host.Click(Center(target));
            }

            Assert.False(console.PromptShown);
            Assert.Equal(5, target.GetComponent<ButtonLogger>()!.currentCountTaps);
            host.Click(Center(target));
            host.Step();
            Assert.True(console.PromptShown);
            // The sixth tap starts the count over, so the next six taps form a new sequence.
            Assert.Equal(0, target.GetComponent<ButtonLogger>()!.currentCountTaps);
            Assert.True(GuiFocus()); // typing goes to the field at once

            PlatformLog.Info("before the code");
            host.Input.Type("wrong");
            host.Step();
            Assert.True(console.PromptShown);
            // Typing alone stores nothing and leaves the prompt open.
            Assert.False(Preferences.HasKey(PlixLoggerConsole.PreferenceKey));
            foreach (var _ in "wrong")
            {
                // One key press per frame, one for each letter typed, so the field is empty before
                // the right code goes in.
                host.Input.PressKey(Thumpmeter.Platform.Input.Key.Backspace);
                host.Step();
            }

            host.Input.Type(Code);
            host.Step();
            // Typed is not yet confirmed: Enter does it, and the answer comes from the worker that hashes it.
            Assert.True(console.PromptShown);
            host.Input.PressKey(Thumpmeter.Platform.Input.Key.Enter);
            // Waits by the real clock, since the hash finishes on a worker thread in its own time
            // and not after a known number of frames.
            Assert.True(host.RunUntilRealtime(() => !console.PromptShown, 30));
            Assert.True(console.Visible);
            Assert.Equal(string.Empty, console.passwordForConsole);
            Assert.Equal("true", Preferences.GetString(PlixLoggerConsole.PreferenceKey));
            // Opens a second store on the same directory, which shows that the preference was
            // written to disk and not just held in memory.
            stored = PreferenceStore.Open(host.DataDirectory).GetString(PlixLoggerConsole.PreferenceKey);

            PlatformLog.Info("after the code");
            host.Step();
            // "before the code", logged while the prompt was open, is not in the list.
            Assert.Equal(["after the code"], PlixLoggerConsole.Logs.Select(l => l.message));
            Assert.DoesNotContain(PlixLoggerConsole.Logs, l => l.message.Contains(Code, StringComparison.Ordinal));

            // With the code given once, six more taps hide the window, six more show it again.
            Assert.False(console.windowRect.Contains(Center(target)));
            foreach (var visible in new[] { false, true })
            {
                for (var i = 0; i < 6; i++)
                {
                    host.Click(Center(target));
                }

                host.Step();
                Assert.Equal(visible, console.Visible);
                Assert.False(console.PromptShown);
            }
        }

        Assert.Equal("true", stored);
    }

    /// <summary>
    /// Creates the console and taps it open as far as the prompt. It expects the preference not to
    /// be stored yet, since otherwise the window would already be open.
    /// </summary>
    private static PlixLoggerConsole Prompt(HeadlessHost host)
    {
        var console = PlixLoggerConsole.Create();
        var target = TapTarget();
        host.Step();
        for (var i = 0; i < 6; i++)
        {
            host.Click(Center(target));
        }

        host.Step();
        Assert.True(console.PromptShown);
        return console;
    }

    private static void Confirm(HeadlessHost host, PlixLoggerConsole console, string code)
    {
        // Fills the field directly instead of typing. The first step lets the prompt draw with the
        // new text before Enter arrives, and the second handles the key. The hash may still be
        // running when this returns.
        console.passwordForConsole = code;
        host.Step();
        host.Input.PressKey(Thumpmeter.Platform.Input.Key.Enter);
        host.Step();
    }

    /// <summary>
    /// Goes through the free attempts, the first wait, the doubled wait and the reset on success.
    /// Waits are measured on the real-time clock, so they are checked as ranges and not as exact
    /// values.
    /// </summary>
    [Fact]
    public void Wrong_codes_past_the_free_ones_make_each_next_wait_longer_and_a_code_confirmed_meanwhile_is_not_tried()
    {
        using var host = new HeadlessHost();
        var console = Prompt(host);
        static double Now() => Thumpmeter.Platform.Timing.Time.RealtimeSinceStartupAsDouble;

        for (var i = 1; i <= ConsoleAccessCode.FreeAttempts; i++)
        {
            Confirm(host, console, "wrong " + i);
            // The failure count rises only when the worker has answered, so each round waits for
            // it before the next code is confirmed.
            Assert.True(host.RunUntilRealtime(() => ConsoleAccessCode.Failures == i, 30));
            Assert.Equal("", console.passwordForConsole);
        }

        // The third wrong code starts the first wait; the right code confirmed during it is not even hashed.
        var wait = ConsoleAccessCode.WaitSeconds(Now());
        // Up to half a second may have passed between the answer and this reading, so the
        // remaining wait can be slightly below the full delay.
        Assert.InRange(wait, ConsoleAccessCode.FirstDelaySeconds - 0.5, ConsoleAccessCode.FirstDelaySeconds);
        Confirm(host, console, Code);
        Assert.False(ConsoleAccessCode.IsChecking);
        host.Step(10);
        Assert.True(console.PromptShown);
        // A code confirmed during the wait stays in the field, unlike a rejected one, which is
        // cleared. Together with IsChecking being false this shows that no check was begun.
        Assert.Equal(Code, console.passwordForConsole);

        // Each wrong code after that doubles the wait.
        host.RunFor((float)wait + 0.1f);
        Confirm(host, console, "wrong 4");
        Assert.True(host.RunUntilRealtime(() => ConsoleAccessCode.Failures == 4, 30));
        Assert.InRange(ConsoleAccessCode.WaitSeconds(Now()), 2 * ConsoleAccessCode.FirstDelaySeconds - 0.5, 2 * ConsoleAccessCode.FirstDelaySeconds);

        // Runs through the whole second wait plus a small margin; confirming earlier would again
        // start no check.
        host.RunFor((float)(2 * ConsoleAccessCode.FirstDelaySeconds) + 0.1f);
        Confirm(host, console, Code);
        Assert.True(host.RunUntilRealtime(() => !console.PromptShown, 30));
        Assert.True(console.Visible);
        // Success sets the failures back to zero, so a later wrong code begins with the free
        // attempts again.
        Assert.Equal(0, ConsoleAccessCode.Failures);
    }

    [Fact]
    public void The_code_is_hashed_off_the_main_thread_and_frames_go_on_meanwhile()
    {
        // Slow enough that the hash is still running when the frame that confirmed it has ended.
        ConsoleAccessCode.Override(Code, iterations: 3_000_000);
        using var host = new HeadlessHost();
        var console = Prompt(host);
        Confirm(host, console, Code);
        // Confirm has already run the frame that handled Enter. Had the hash run on the main
        // thread, that frame would have ended only with the answer and the check would be over.
        Assert.True(ConsoleAccessCode.IsChecking);
        Assert.True(console.PromptShown);
        Assert.True(host.RunUntilRealtime(() => !console.PromptShown, 60));
        Assert.True(console.Visible);
    }

    [Fact]
    public void Without_a_code_set_at_build_every_typed_code_is_refused()
    {
        ConsoleAccessCode.Override("");
        using var host = new HeadlessHost();
        var console = PlixLoggerConsole.Create();
        var target = TapTarget();
        host.Step();
        for (var i = 0; i < 6; i++)
        {
            host.Click(Center(target));
        }

        host.Step();
        Assert.True(console.PromptShown);
        // The candidates include Code, which the constructor had set and this test has replaced,
        // and a string of exactly MaxLength characters.
        foreach (var typed in new[] { "", "dev-console", Code, "0", new string('x', ConsoleAccessCode.MaxLength) })
        {
            console.passwordForConsole = typed;
            host.Step();
            Assert.False(console.Visible, $"'{typed}' opened a console that has no code");
            // Asks the check directly as well, against the hash now in force, so the refusal does
            // not rest on the window staying closed.
            Assert.False(ConsoleAccessCode.Verify(typed, ConsoleAccessCode.Hash));
        }

        Assert.False(Preferences.HasKey(PlixLoggerConsole.PreferenceKey));
    }

    [Fact]
    public void The_stored_hash_checks_the_code_and_a_damaged_hash_matches_nothing()
    {
        var hash = ConsoleAccessCode.HashOf(Code);
        Assert.DoesNotContain(Code, hash, StringComparison.Ordinal);
        Assert.True(ConsoleAccessCode.Verify(Code, hash));
        // The comparison neither trims nor ignores case: a trailing space or a capital O is enough
        // to fail.
        Assert.False(ConsoleAccessCode.Verify(Code + " ", hash));
        Assert.False(ConsoleAccessCode.Verify("Open-sesame", hash));
        Assert.NotEqual(hash, ConsoleAccessCode.HashOf(Code)); // salted
        // A malformed hash must give false and not throw. Tried are a plain text, an iteration
        // count of 0, a part that is not Base64 and another algorithm name.
        foreach (var damaged in new[] { "", Code, "pbkdf2-sha256:0:AA==:AA==", "pbkdf2-sha256:10:not base64:AA==", "md5:1:AA==:AA==" })
        {
            Assert.False(ConsoleAccessCode.Verify(Code, damaged));
        }
    }

    /// <summary>
    /// Finds controls by the text they draw and clicks at that position, so a changed label breaks
    /// this test even if the button still works.
    /// </summary>
    [Fact]
    public void Window_shows_its_controls_and_its_buttons_collapse_clear_resize_and_close()
    {
        using var host = new HeadlessHost();
        Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
        var console = PlixLoggerConsole.Create();
        PlatformLog.Warning("twice");
        PlatformLog.Warning("twice");
        PlatformLog.Error("broken");
        host.Step();
        host.Step();

        var texts = host.Renderer.List.Texts.ToList();
        Assert.Contains("Developer console", texts);
        // Not collapsed yet, so the repeated warning takes two rows. After the Collapse click it
        // is one row with a separate "2" beside it.
        Assert.Equal(2, texts.Count(t => t == "twice"));
        foreach (var control in new[] { "FS", " Collapse", "Stack traces", "Clear", "Close" })
        {
            Assert.Contains(control, texts);
        }

        Assert.Equal(Color.Yellow, TextRun(host, "twice").Color);
        Assert.Equal(Color.Red, TextRun(host, "broken").Color);

        host.Input.MoveTo(TextRun(host, "Clear").Position + new Vector2(2, 2));
        // The pointer has to rest on the button for a while before the tooltip is read, so the
        // frames run on without a click.
        host.RunFor(0.5f);
        Assert.Equal("Clear the contents of the console.", Gui.Tooltip);

        ClickText(host, " Collapse");
        host.Step();
        Assert.True(console.isCollapsed);
        Assert.Single(host.Renderer.List.Texts, t => t == "twice");
        Assert.Contains("2", host.Renderer.List.Texts);

        ClickText(host, "FS");
        host.Step();
        Assert.Equal(PlixLoggerConsole.WindowSize.HalfSize, console.windowSize);
        // On a screen 960 high this would be 480 - 40 = 440.
        Assert.Equal(host.ScreenSize.Y / 2 - 40, console.windowRect.Height); // portrait half size
        Assert.Contains("1/2", host.Renderer.List.Texts);

        ClickText(host, "Clear");
        Assert.Empty(PlixLoggerConsole.Logs);
        Assert.Empty(PlixLoggerConsole.CollapsedLogs);

        ClickText(host, "Close");
        Assert.False(console.Visible);
        // Closing with the button forgets the remembered code, in memory and, as the next line
        // checks, on disk.
        Assert.False(Preferences.HasKey(PlixLoggerConsole.PreferenceKey));
        Assert.False(PreferenceStore.Open(host.DataDirectory).HasKey(PlixLoggerConsole.PreferenceKey));
        host.Step();
        Assert.DoesNotContain("PlixLoggerConsole", host.Renderer.List.Texts);
    }

    [Fact]
    public void Colour_markup_in_a_line_is_drawn_as_colour_and_anything_else_in_angle_brackets_as_written()
    {
        using var host = new HeadlessHost();
        Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
        PlixLoggerConsole.Create();
        // Drawn as separate runs, one for each colour: the tags vanish, "Analytics" becomes a run
        // of its own and "]:InitBalance" follows it.
        PlatformLog.Info("[<color=green>Analytics</color>]:InitBalance");
        PlatformLog.Info("at Thumpmeter.Program.<Main>b__0_0() and a < b");
        host.Step();
        host.Step();

        var texts = host.Renderer.List.Texts.ToList();
        Assert.DoesNotContain(texts, t => t.Contains("<color", StringComparison.Ordinal));
        Assert.True(RichText.TryGetNamedColor("green", out var green));
        Assert.Equal(green, TextRun(host, "Analytics").Color);
        Assert.Contains("]:InitBalance", texts);
        // The row wraps; its runs, joined, are the line as logged.
        Assert.Contains("at Thumpmeter.Program.<Main>b__0_0() and a < b", string.Concat(texts), StringComparison.Ordinal);
    }

    /// <summary>
    /// Width is the screen less 20 on either side. The banner is a fifteenth of the longer inner
    /// side: in portrait 920 - 61.33 = 858.67, in landscape 680 - 82.67 = 597.33.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 500, 858)] // portrait: 920 high less a banner of 920 / 15
    [InlineData(1280, 720, 1240, 597)] // landscape: the banner is 1240 / 15
    public void Window_fills_the_screen_less_margins_and_the_banner(int width, int height, float windowWidth, float windowHeight)
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(width, height);
        Preferences.SetString(PlixLoggerConsole.PreferenceKey, "true");
        var console = PlixLoggerConsole.Create();
        host.Step();

        // The expected heights are whole numbers, so the fraction left by the division by 15 is
        // cut off before comparing.
        Assert.Equal(new Rect(20, 20, windowWidth, windowHeight), console.windowRect with { Height = MathF.Floor(console.windowRect.Height) });
    }

    [Fact]
    public void A_second_console_removes_itself_and_the_console_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        var first = PlixLoggerConsole.Create();
        // Added by hand because Create would return the existing console. The component itself has
        // to notice the first one and remove its own object.
        var second = new SceneObject("PlixLogger").AddComponent<PlixLoggerConsole>();
        host.Step();

        Assert.Same(first, PlixLoggerConsole.Instance);
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
        // Belonging to the persistent scene is what keeps the object alive when the active scene
        // is replaced.
        Assert.Equal(host.Loop.Scenes.PersistentScene, first.SceneObject.Scene);
        Assert.Equal("PlixLogger", first.SceneObject.Name);
        Assert.Same(first, PlixLoggerConsole.Create());
    }

    [Fact]
    public void The_program_starts_with_the_console_and_a_hidden_corner_target_on_the_start_window()
    {
        using var host = new HeadlessHost(Thumpmeter.Scenes.BuildList.ScenesWithoutTutorial);
        host.LoadScene(Thumpmeter.Scenes.BuildList.StartIndex);
        // The start-up scene creates the console, then the bass test scene comes into play in the second frame.
        host.Step(2);

        Assert.Equal(Thumpmeter.Scenes.MainScene.SceneName, host.Loop.Scenes.ActiveScene.Name);
        var console = PlixLoggerConsole.Instance!;
        Assert.Same(host.Loop.Scenes.PersistentScene, console.SceneObject.Scene);
        var target = SceneObject.FindFirst<ButtonLogger>()!;
        var corner = target.SceneObject.RectTransform!.ScreenRect;
        // The target touches the corner of the screen where X and Y are greatest.
        Assert.Equal(host.ScreenSize, new Vector2(corner.XMax, corner.YMax));
        Assert.Equal(0f, target.GetComponent<Image>()!.Color.A);
        // The target's own button is left out, as it would overlap itself.
        var controls = host.Loop.Scenes.ActiveScene.Roots.SelectMany(r => r.Transform.GetComponentsInChildren<Selectable>())
            .Where(c => c is not Button || c.SceneObject != target.SceneObject).Select(c => c.SceneObject.RectTransform!.ScreenRect).ToList();
        // Handles are gathered by object name, so one that reaches beyond its control's rectangle
        // is checked too.
        var handles = host.Loop.Scenes.ActiveScene.Roots.SelectMany(r => r.Transform.GetComponentsInChildren<RectTransform>())
            .Where(t => t.SceneObject.Name == "Handle").Select(t => t.ScreenRect);
        // Assert.All passes on an empty sequence, so this makes sure that there was something to
        // compare.
        Assert.NotEmpty(controls);
        Assert.All(controls.Concat(handles), rect => Assert.False(rect.Overlaps(corner), $"the tap target {corner} covers a control at {rect}"));

        for (var i = 0; i < 6; i++)
        {
            host.Click(corner.Center);
        }

        host.Step();
        Assert.True(console.PromptShown);
    }

    /// <summary>
    /// Puts the target on a canvas of its own, for tests that load no program scene. A frame must
    /// be stepped before it is clicked.
    /// </summary>
    private static SceneObject TapTarget()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return ButtonLogger.Create(canvas.Transform).SceneObject;
    }

    private static Vector2 Center(SceneObject obj) => obj.RectTransform!.ScreenRect.Center;

    private static bool GuiFocus() => Gui.HasKeyboardFocus;

    /// <summary>
    /// Matches the whole run exactly, so text that was wrapped or split by colour must be looked up
    /// by one of its pieces. Throws when nothing matches.
    /// </summary>
    private static TextCommand TextRun(HeadlessHost host, string text) =>
        host.Renderer.List.OfType<TextCommand>().First(t => t.Text == text);

    /// <summary>
    /// The small offset moves the click from the edge of the text to its inside.
    /// </summary>
    private static void ClickText(HeadlessHost host, string text) => host.Click(TextRun(host, text).Position + new Vector2(2, 4));
}
