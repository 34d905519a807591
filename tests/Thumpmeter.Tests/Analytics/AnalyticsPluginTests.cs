/*
 * Drives EventManager calls through the Android bridge into the real desktop AnalyticsPlugin and
 * reads back the JSON lines its journal writes to a temporary folder. The work is done on the
 * plugin's own thread, so a test waits with WaitIdle, or with Flush when waiting lines should also
 * be written, before it looks at the file or the log. The consent decision steers the outcome:
 * pending events are held in memory, accepted ones are written, and a refusal drops them and
 * deletes the files. The journal's settings are static and shared by the process, so the tests
 * change them freely and must not run beside others that use the plugin.
 */
using System.Text.Json;
using AnalyticsManager;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Analytics;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Analytics;

/// <summary>The desktop analytics plugin behind the real bridge: its lines, its file, and the consent decision over both.</summary>
public sealed class AnalyticsPluginTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait on the plugin's thread, not a fixed pause. The waits return false
    /// when it runs out, and the tests assert the result.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Built before the constructor body runs, so the process state is already reset when the
    /// journal's folder and batch delay are set there.
    /// </summary>
    private readonly AnalyticsScope _scope = new(AnalyticsScope.EntryClass.Desktop, debugMode: false);
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("thumpmeter-analytics-");

    public AnalyticsPluginTests()
    {
        // A delegate rather than a path, which lets a test point the journal at another folder in
        // the middle of a run.
        AnalyticsPlugin.Journal.Folder = () => _folder.FullName;
        // Nothing is written by the timer while a test looks: only a full batch or a flush writes.
        AnalyticsPlugin.Journal.BatchDelay = TimeSpan.FromHours(1);
    }

    private string FilePath => Path.Combine(_folder.FullName, AnalyticsJournal.FileName);

    public void Dispose()
    {
        // The scope resets the plugin's state before the folder it writes to is deleted.
        _scope.Dispose();
        AnalyticsPlugin.Journal.BatchSize = 64;
        AnalyticsPlugin.Journal.MaxBytes = 4 * 1024 * 1024;
        AnalyticsPlugin.Journal.RetryDelay = TimeSpan.FromSeconds(10);
        _folder.Delete(true);
    }

    /// <summary>
    /// Each line is parsed on its own, so a torn line throws here and fails the test. Clone
    /// detaches the element from its JsonDocument, which is not kept. A missing file reads as no
    /// records.
    /// </summary>
    private List<JsonElement> Records() => File.Exists(FilePath)
        ? File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : [];

    /// <summary>
    /// Gives one string per record, such as logRevenue ["pro",1.5,2]. GetRawText keeps the text as
    /// it stands in the file, so number format and key order are compared too.
    /// </summary>
    private List<string> Calls() => Records().Select(r => r.GetProperty("call").GetString() + " " + r.GetProperty("arguments").GetRawText()).ToList();

    private static EventManager Facade(HeadlessHost host) => new SceneObject("Bootstrapped").AddComponent<EventManager>();

    /// <summary>
    /// Formats a line directly, with no file or facade. The clock stands at 05:06:07.089 with an
    /// offset of +03:00, so the line must say 02:06:07.089Z. The float 0.1f must come out as 0.1
    /// and not as its longer double value, and the line break inside a value must be escaped,
    /// because a record has to stay on one physical line.
    /// </summary>
    [Fact]
    public void Each_call_is_one_json_line_with_its_utc_time_the_java_method_and_its_arguments()
    {
        AnalyticsPlugin.Clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(3)));
        var map = new Thumpmeter.Platform.Android.JavaHashMap();
        // The keys are put in as z, a, n and must be written in that order, unsorted; the null
        // value becomes a JSON null.
        map.put("z", "last");
        map.put("a", "первый \"quoted\"\nline");
        map.put("n", null);

        var line = AnalyticsPlugin.Line(AnalyticsPlugin.Clock.GetUtcNow(), "logRevenueWithData",
            ["pro", 0.1f, 3, "inapp", null, map.Entries().Select(e => new KeyValuePair<string, string?>((string)e.Key!, (string?)e.Value)).ToList()]);

        Assert.Equal("{\"time\":\"2026-03-04T02:06:07.089Z\",\"call\":\"logRevenueWithData\",\"arguments\":[\"pro\",0.1,3,\"inapp\",null,"
            + "{\"z\":\"last\",\"a\":\"первый \\\"quoted\\\"\\nline\",\"n\":null}]}", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// The expected list pins both the order of the calls and the shape of the arguments: an empty
    /// dictionary is written as {}, and a call without arguments as [].
    /// </summary>
    [Fact]
    public void After_acceptance_every_operation_reaches_the_file_in_order_with_its_arguments()
    {
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);

        EventManager.LogEvent("Start_session");
        // Here score stands before a, so sorting the keys would fail the comparison.
        EventManager.LogEventWithData("Result", new Dictionary<string, string> { ["score"] = "7", ["a"] = "1" });
        EventManager.SetCustomData(new Dictionary<string, string> { ["level"] = "3" });
        EventManager.LogRevenue("pro", 1.5f, 2);
        EventManager.LogRevenueWithData("pro", 1.5f, 2, "inapp", "r", new Dictionary<string, string>());
        EventManager.SetUserProperty("p", "v");
        EventManager.SetOnceUserProperty("p", "v");
        EventManager.UnsetUserProperty("p");
        EventManager.AddUserProperty("p", 2);
        EventManager.AppendUserProperty("p", "v");
        EventManager.PrependUserProperty("p", "v");
        EventManager.SetUserProperties("props");
        EventManager.ApplyUserProperties();
        EventManager.ClearUserProperties();
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.Equal([
            "logEvent [\"Start_session\"]",
            "logEventWithData [\"Result\",{\"score\":\"7\",\"a\":\"1\"}]",
            "setCustomData [{\"level\":\"3\"}]",
            "logRevenue [\"pro\",1.5,2]",
            "logRevenueWithData [\"pro\",1.5,2,\"inapp\",\"r\",{}]",
            "setUserProperty [\"p\",\"v\"]",
            "setOnceUserProperty [\"p\",\"v\"]",
            "unsetUserProperty [\"p\"]",
            "addUserProperty [\"p\",2]",
            "appendUserProperty [\"p\",\"v\"]",
            "prependUserProperty [\"p\",\"v\"]",
            "setUserProperties [\"props\"]",
            "applyUserProperties []",
            "clearUserProperties []",
        ], Calls());
        // No fixed clock is set in this test, so only the form of the time can be checked, not its
        // value.
        Assert.All(Records(), r => Assert.True(DateTimeOffset.TryParse(r.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void Events_before_acceptance_are_held_in_memory_and_written_first_once_the_policy_is_accepted()
    {
        using var host = new HeadlessHost();
        Facade(host);
        EventManager.LogEvent("One");
        EventManager.LogEvent("Two");
        // A flush does not force held events out: while the decision is pending, the file is not
        // even created.
        Assert.True(DesktopPlugins.Flush(Wait));
        Assert.False(File.Exists(FilePath));

        // Accepted on another thread, as the consent plugin decides on its own; a call right after must come after the held ones.
        var consent = new Thread(() => ConsentGate.Set(ConsentDecision.Accepted));
        consent.Start();
        // Join makes sure that Set has returned before Three is logged. The expected order
        // therefore relies on Set having put the held events ahead of later calls by the time it
        // returns.
        consent.Join();
        EventManager.LogEvent("Three");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.Equal(["logEvent [\"One\"]", "logEvent [\"Two\"]", "logEvent [\"Three\"]"], Calls());
    }

    [Fact]
    public void A_refused_policy_drops_the_held_events_and_every_later_one()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Facade(host);
        EventManager.LogEvent("Held");
        // Held must already be among the held events when the refusal arrives, as the count of 1
        // in the expected log line depends on it.
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));
        ConsentGate.Set(ConsentDecision.Refused);
        EventManager.LogEvent("After");
        // Settles After while the policy is still refused; without this wait the acceptance below
        // could overtake it.
        Assert.True(DesktopPlugins.Flush(Wait));
        // A later change of mind records what comes after it, never what was refused.
        ConsentGate.Set(ConsentDecision.Accepted);
        EventManager.LogEvent("Agreed");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.Equal(["logEvent [\"Agreed\"]"], Calls());
        // Held events are reported together as a count, while an event logged after the refusal is
        // named in a line of its own.
        Assert.Contains(log.Entries, e => e.Text == "Analytics plugin: the base policy was refused: 1 held event(s) dropped");
        Assert.Contains(log.Entries, e => e.Text == "Analytics plugin: logEvent After not recorded: the base policy was refused");
    }

    /// <summary>
    /// The decision stays pending from start to end, so even the final flush leaves both events in
    /// memory and no file appears.
    /// </summary>
    [Fact]
    public void Undecided_at_the_end_writes_nothing()
    {
        using var host = new HeadlessHost();
        Facade(host);
        EventManager.LogEvent("Start_session");
        EventManager.LogEvent("End_session");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// With a batch size of 5 and seven events, E0 to E4 are written as soon as the fifth arrives.
    /// E5 and E6 do not fill a batch and the timer is an hour away, so they wait for the flush.
    /// </summary>
    [Fact]
    public void Lines_are_written_by_the_plugins_thread_in_batches_a_full_batch_at_once_the_rest_at_the_flush()
    {
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        AnalyticsPlugin.Journal.BatchSize = 5;
        using var log = new LogCapture();
        for (var i = 0; i < 7; i++)
        {
            EventManager.LogEvent("E" + i);
        }

        // WaitIdle lets the thread finish its queued work without flushing, which is why five
        // records are expected here and not seven.
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));
        Assert.Equal(5, Records().Count);
        Assert.True(DesktopPlugins.Flush(Wait));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => $"logEvent [\"E{i}\"]"), Calls());

        // One line per write: the full batch and the flushed rest. Both must be logged from the
        // plugin's thread, not from the thread that called LogEvent.
        Assert.Equal(2, log.Entries.Count(e => e.Text.StartsWith("Analytics plugin: ", StringComparison.Ordinal) && e.Text.Contains("written to")));
        Assert.Equal([AnalyticsPlugin.Thread.ThreadId], log.ThreadsOf("written to").Distinct());
    }

    /// <summary>
    /// Runs the two-second batch delay on a fake clock: nothing is written at 1.9 s, and the line
    /// is there once the clock reaches exactly 2.0 s.
    /// </summary>
    [Fact]
    public void The_batch_timer_writes_without_a_flush()
    {
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // Set before the event is logged, so that the timer the event starts runs on the fake
        // clock.
        Thumpmeter.NativePlugins.Hosting.PluginThread.Clock = clock;
        AnalyticsPlugin.Journal.BatchDelay = TimeSpan.FromSeconds(2);
        EventManager.LogEvent("Timed");
        // The timer must be running before the clock moves; time advanced earlier would not count
        // towards its two seconds.
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));
        clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));
        Assert.Empty(Records());

        clock.Advance(TimeSpan.FromSeconds(0.1));
        // The write happens on the plugin's thread, so the test waits again after the timer is
        // due.
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));

        Assert.Equal(["logEvent [\"Timed\"]"], Calls());
    }

    /// <summary>
    /// Two flushes fail in a row but only one warning may appear. Both lines stay in memory in
    /// their order and go out once the folder can be used.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_written_keeps_the_lines_says_so_once_and_writes_them_when_it_can()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        // A file where the folder should be: the folder cannot be made.
        var folder = _folder.FullName;
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        AnalyticsPlugin.Journal.Folder = () => Path.Combine(blocked, "data");
        EventManager.LogEvent("One");
        Assert.True(DesktopPlugins.Flush(Wait));
        EventManager.LogEvent("Two");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("Analytics plugin: the events file", StringComparison.Ordinal));
        File.Delete(blocked);
        AnalyticsPlugin.Journal.Folder = () => folder;
        // No new event is logged here; this flush writes the lines kept from the two failed
        // attempts.
        Assert.True(DesktopPlugins.Flush(Wait));
        Assert.Equal(["logEvent [\"One\"]", "logEvent [\"Two\"]"], Calls());
        Assert.Contains(log.Entries, e => e.Text == "Analytics plugin: the events file can be written again");
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void An_events_file_that_is_no_file_of_bytes_is_kept_aside_and_the_events_are_written_to_a_fresh_one(string what)
    {
        // On Windows the test returns early and checks nothing.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        // Put at the journal's own path before the first event, so the first write already meets
        // it.
        HostileFile.Make(what, FilePath);
        EventManager.LogEvent("One");
        // A pipe would hold the flush until a reader came.
        Assert.True(DesktopPlugins.Flush(Wait));
        Assert.Equal(["logEvent [\"One\"]"], Calls());
        // The file set aside keeps its name with .damaged added, and the warning has to mention
        // it.
        Assert.True(log.Has(LogType.Warning, "analytics.jsonl.damaged"));
    }

    /// <summary>
    /// Leaves about 3000 bytes free on a 64k file system and writes one batch of 100 lines. At
    /// about 86 bytes a line that is some 8600 bytes, so the batch cannot fit. After the space is
    /// freed, each event must be present once and in order, which would fail if a partly written
    /// batch were left in place and then written again.
    /// </summary>
    [Fact]
    public void On_a_full_disk_a_batch_cut_short_is_cut_back_and_the_retry_leaves_only_whole_lines()
    {
        var mount = Path.Combine(_folder.FullName, "small");
        Directory.CreateDirectory(mount);
        if (!Thumpmeter.TestSupport.ReadOnlyMount.TryMountSmall(mount, "64k"))
        {
            // A memory file system needs root on Linux.
            return;
        }

        try
        {
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            Facade(host);
            ConsentGate.Set(ConsentDecision.Accepted);
            AnalyticsPlugin.Journal.Folder = () => mount;
            // With an hour between retries the journal does not try again by itself during the
            // test; the second flush makes the next attempt and does not wait for this delay.
            AnalyticsPlugin.Journal.RetryDelay = TimeSpan.FromHours(1);
            var filler = Path.Combine(mount, "filler");
            FillAllBut(filler, 3000);
            // Larger than the 100 events, so they are not written in smaller batches before the
            // flush.
            AnalyticsPlugin.Journal.BatchSize = 1000;
            for (var i = 0; i < 100; i++)
            {
                EventManager.LogEvent("Event number " + i);
            }

            Assert.True(DesktopPlugins.Flush(Wait));
            var file = Path.Combine(mount, AnalyticsJournal.FileName);
            Assert.True(log.Has(LogType.Warning, "cannot be written"));
            // Whatever the full disk took of the batch was cut back: no torn line stays behind.
            Assert.True(!File.Exists(file) || File.ReadAllBytes(file) is var left && (left.Length == 0 || left[^1] == '\n'));

            // Removing the filler gives the space back, so the next flush can write the whole
            // batch.
            File.Delete(filler);
            Assert.True(DesktopPlugins.Flush(Wait));
            var lines = File.ReadAllLines(file);
            Assert.Equal(Enumerable.Range(0, 100).Select(i => $"[\"Event number {i}\"]"), lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("arguments").GetRawText()));
        }
        finally
        {
            // The mount lies inside the temporary folder, so it has to go before Dispose deletes
            // that folder.
            Thumpmeter.TestSupport.ReadOnlyMount.Unmount(mount);
        }
    }

    /// <summary>Writes <paramref name="path"/> until the file system has about <paramref name="left"/> bytes free.</summary>
    private static void FillAllBut(string path, int left)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so each block reaches the file
        // system at once and the full disk shows up in the loop.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            // Ends only through the IOException thrown when no space is left.
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
        }

        // Shortening the file gives back about the wanted space: a filler of 60000 bytes with 3000
        // to leave is cut to 57000. Max keeps the length from going below zero when the filler is
        // smaller than that.
        f.SetLength(Math.Max(0, f.Length - left));
    }

    [Fact]
    public void A_full_file_is_rolled_aside_once_and_the_new_one_starts_empty()
    {
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        AnalyticsPlugin.Journal.MaxBytes = 200;
        for (var i = 0; i < 3; i++)
        {
            EventManager.LogEvent("Event number " + i);
            // Flushing after each event makes three separate writes, so the third one meets a file
            // that already holds two lines. These take about 170 of the 200 bytes, and another
            // line would go over the limit.
            Assert.True(DesktopPlugins.Flush(Wait));
        }

        var old = Path.Combine(_folder.FullName, AnalyticsJournal.OldFileName);
        Assert.True(File.Exists(old));
        // Each line is about 90 bytes: two fit, the third rolls them aside.
        Assert.Equal(2, File.ReadAllLines(old).Length);
        Assert.Equal(["logEvent [\"Event number 2\"]"], Calls());
    }

    /// <summary>
    /// Each row holds a name for failure messages, the decision in force before the refusal, and
    /// the start of the expected log line. That text stops at the bracket because the file paths
    /// after it differ from run to run.
    /// </summary>
    public static TheoryData<string, ConsentDecision, string> Refusals() => new()
    {
        // A change of mind during the run: the record goes, whatever was written or waiting.
        { "withdrawn", ConsentDecision.Accepted, "Analytics plugin: consent withdrawn: recording stopped and the recorded events were deleted (" },
        // A refusal at start that finds files left from an earlier run (a crash before they could go).
        { "refused at start", ConsentDecision.Pending, "Analytics plugin: the base policy is refused: the recorded events were deleted (" },
    };

    /// <summary>
    /// Both files are put in place by hand, so the deletion is tested whether or not this run has
    /// written anything. In the withdrawn row Waiting has been accepted but not written, as the
    /// batch is not full and the timer is an hour away, so the log line must count 1 unwritten
    /// event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_deletes_the_file_and_its_older_part_and_records_nothing_after(string name, ConsentDecision before, string line)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Facade(host);
        var old = Path.Combine(_folder.FullName, AnalyticsJournal.OldFileName);
        File.WriteAllText(old, "{\"call\":\"logEvent\",\"arguments\":[\"Earlier\"]}\n");
        File.WriteAllText(FilePath, "{\"call\":\"logEvent\",\"arguments\":[\"Earlier too\"]}\n");
        ConsentGate.Set(before);
        EventManager.LogEvent("Waiting");
        // Makes sure that Waiting has reached the plugin before the refusal, otherwise the count
        // of dropped events would not be certain.
        Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));

        // The consent plugin decides on its own thread.
        var consent = new Thread(() => ConsentGate.Set(ConsentDecision.Refused));
        consent.Start();
        consent.Join();
        EventManager.LogEvent("After");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.False(File.Exists(FilePath), name);
        Assert.False(File.Exists(old), name);
        // Single also proves that the deletion is reported once, although another event follows
        // the refusal.
        var said = Assert.Single(log.Entries, e => e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Contains(FilePath, said.Text);
        Assert.Contains(old, said.Text);
        if (before == ConsentDecision.Accepted)
        {
            Assert.EndsWith("; 1 unwritten event(s) dropped", said.Text);
        }
    }

    /// <summary>
    /// No event is logged between acceptance and withdrawal, so there is no file to delete and the
    /// log line differs from the one that lists deleted files. The refusal is not final: accepting
    /// again records what comes afterwards.
    /// </summary>
    [Fact]
    public void A_withdrawal_with_nothing_written_says_so_and_a_later_acceptance_starts_a_new_record()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Facade(host);
        ConsentGate.Set(ConsentDecision.Accepted);
        ConsentGate.Set(ConsentDecision.Refused);
        Assert.True(DesktopPlugins.Flush(Wait));
        ConsentGate.Set(ConsentDecision.Accepted);
        EventManager.LogEvent("Agreed again");
        Assert.True(DesktopPlugins.Flush(Wait));

        Assert.Contains(log.Entries, e => e.Text == "Analytics plugin: consent withdrawn: recording stopped and nothing had been written");
        Assert.Equal(["logEvent [\"Agreed again\"]"], Calls());
    }

    /// <summary>
    /// The events file sits on a read-only mount, so the deletion at the refusal fails with a
    /// warning and the file stays. Once the mount is writable, the next event makes the plugin try
    /// again.
    /// </summary>
    [Fact]
    public void Files_that_cannot_be_deleted_are_warned_about_and_deleted_with_the_next_event_once_they_can()
    {
        var folder = Path.Combine(_folder.FullName, "ro");
        Directory.CreateDirectory(folder);
        // Where the mount cannot be made, the test returns and checks nothing.
        if (!Thumpmeter.TestSupport.ReadOnlyMount.TryMount(folder, f => File.WriteAllText(Path.Combine(f, AnalyticsJournal.FileName), "{}\n")))
        {
            return;
        }

        try
        {
            AnalyticsPlugin.Journal.Folder = () => folder;
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            Facade(host);
            ConsentGate.Set(ConsentDecision.Accepted);
            ConsentGate.Set(ConsentDecision.Refused);
            Assert.True(AnalyticsPlugin.Thread.WaitIdle(Wait));
            Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Text.StartsWith("Analytics plugin: the recorded events could not all be deleted: ", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(folder, AnalyticsJournal.FileName)));

            // Makes the same mount writable in place, so the file left there is still the one to
            // be deleted.
            using (var remount = System.Diagnostics.Process.Start("mount", ["-o", "remount,rw", folder]))
            {
                remount.WaitForExit();
            }

            // Consent is still refused, so this event is not recorded; it only sets off another
            // attempt at deleting.
            EventManager.LogEvent("Later");
            Assert.True(DesktopPlugins.Flush(Wait));
            Assert.False(File.Exists(Path.Combine(folder, AnalyticsJournal.FileName)));
        }
        finally
        {
            // Unmounted before Dispose deletes the folder that contains it.
            Thumpmeter.TestSupport.ReadOnlyMount.Unmount(folder);
        }
    }

    /// <summary>
    /// Returns the instant with the offset it was given, so turning it into UTC is left to the code
    /// that formats the line.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
