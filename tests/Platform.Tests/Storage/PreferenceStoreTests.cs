/*
 * Exercises PreferenceStore through real files in a temporary folder: typed values, merging
 * between stores, damaged or unreadable files, refused values and a read-only folder. Most checks
 * save through one store and open another on the same folder, so that the result has to come from
 * disk. ChildProcess supplies the processes that get killed or that save at the same time, and
 * LogCapture collects the warnings and errors a store logs. One test goes through the static
 * Preferences facade, whose store comes from the running HeadlessHost.
 */
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with an empty folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string PrefsFile => Path.Combine(_dir, PreferenceStore.FileName);

    [Fact]
    public void Values_round_trip_through_the_file_with_their_types()
    {
        var store = PreferenceStore.Open(_dir);
        store.SetString("MUSIC_DATA", "{\"musicNames\":[]} ünïcödé ✓");
        store.SetInt("TUTORIAL_COMPLETED", 1);
        store.SetInt("min", int.MinValue);
        store.SetFloat("VOLUME", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("null", null);
        Assert.True(store.Save());

        var reopened = PreferenceStore.Open(_dir);
        Assert.Equal("{\"musicNames\":[]} ünïcödé ✓", reopened.GetString("MUSIC_DATA"));
        Assert.Equal(1, reopened.GetInt("TUTORIAL_COMPLETED"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1f, reopened.GetFloat("VOLUME"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        // A null string is stored as a present, empty value, which is why the supplied default is
        // not returned.
        Assert.Equal("", reopened.GetString("null", "default"));
        // No temporary file may remain next to the preferences once a save has succeeded.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Absent_keys_and_other_types_give_the_default()
    {
        var store = PreferenceStore.Open(_dir);
        store.SetInt("i", 7);
        Assert.Equal(1f, store.GetFloat("VOLUME", 1f));
        Assert.Equal("", store.GetString("missing"));
        // The stored int 7 is not converted: asking for another type behaves as if the key were
        // absent.
        Assert.Equal(0f, store.GetFloat("i"));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.True(store.HasKey("i"));
        store.SetString("i", "now a string");
        // Setting a string under the same key replaced the int, so the key holds one value of one
        // type at a time.
        Assert.Equal(0, store.GetInt("i"));
        store.DeleteKey("i");
        Assert.False(store.HasKey("i"));
        Assert.Equal(5, store.GetInt("i", 5));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        var store = PreferenceStore.Open(_dir);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        // The comparison includes order, so Keys has to list the names in this sequence and not
        // only contain them.
        Assert.Equal(["b", "c"], PreferenceStore.Open(_dir).Keys);

        // The save has to remove "b" and "c" from the file too, although it merges with what is on
        // disk. Only the key set after the wipe may remain.
        store.DeleteAll();
        store.SetInt("after", 4);
        store.Save();
        Assert.Equal(["after"], PreferenceStore.Open(_dir).Keys);
    }

    [Fact]
    public void A_save_merges_only_its_own_changes_over_what_another_store_wrote()
    {
        var first = PreferenceStore.Open(_dir);
        // Opened before the first save, so this store starts without "shared" and "gone". Its
        // later save must not drop the one, and its delete must still remove the other from the
        // file.
        var second = PreferenceStore.Open(_dir);
        first.SetInt("shared", 1);
        first.SetInt("gone", 1);
        first.Save();

        second.SetString("mine", "second");
        second.DeleteKey("gone");
        second.Save();
        first.SetInt("theirs", 2);
        // The first store set "gone" itself, but that change was already saved. Writing it again
        // here would bring back a key the second store has since deleted.
        first.Save();

        var merged = PreferenceStore.Open(_dir);
        Assert.Equal(["mine", "shared", "theirs"], merged.Keys);
        // After saving, a store sees what the other wrote.
        Assert.Equal("second", first.GetString("mine"));
    }

    /// <summary>
    /// The cases are a cut-off object, plain text, an empty file, a root that is not an object, an
    /// unknown value type, a fraction stored as an int, and a format number the store does not
    /// accept. Each must be treated as damage to the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"VOLUME\":{\"float\":0.5}")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"values\":{\"VOLUME\":{\"double\":0.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"N\":{\"int\":1.5}}}")]
    [InlineData("{\"format\":99,\"values\":{}}")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_never_overwritten(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using var log = new LogCapture();

        var store = PreferenceStore.Open(_dir);
        Assert.Empty(store.Keys);
        var aside = Path.Combine(_dir, "preferences.damaged.json");
        Assert.Equal(content, File.ReadAllText(aside));
        // Exactly one warning is expected, and it has to name both the damaged file and the place
        // it went.
        var warning = Assert.Single(log.Texts(LogType.Warning));
        Assert.Contains(PrefsFile, warning);
        Assert.Contains(aside, warning);

        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, PreferenceStore.Open(_dir).GetInt("fresh"));

        // A second damage gets its own name, the first copy stays.
        File.WriteAllText(PrefsFile, "{broken");
        PreferenceStore.Open(_dir);
        // The first name is taken, so the second copy gets the suffix -2 instead of replacing the
        // earlier evidence.
        Assert.Equal("{broken", File.ReadAllText(Path.Combine(_dir, "preferences.damaged-2.json")));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_damaged_while_running_is_moved_aside_and_the_stores_values_written()
    {
        var store = PreferenceStore.Open(_dir);
        store.SetInt("kept", 1);
        store.Save();
        File.WriteAllText(PrefsFile, "garbage");
        using var log = new LogCapture();

        store.SetInt("new", 2);
        Assert.True(store.Save());
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(_dir, "preferences.damaged.json")));
        // "kept" was saved earlier and was not changed again, so its only remaining copy was in
        // the store's memory. Writing just the pending change would have lost it.
        Assert.Equal(["kept", "new"], PreferenceStore.Open(_dir).Keys);
        Assert.True(log.Has(LogType.Warning, "moved to"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_saves_leaves_a_file_that_loads()
    {
        for (var round = 0; round < 4; round++)
        {
            using var child = ChildProcess.Start("save-forever", _dir);
            // The child prints this after its third save, so from here on the file holds a count
            // of at least 3, and the kill cannot come before there is something to load.
            Assert.Equal("saving", child.StandardOutput.ReadLine());
            Thread.Sleep(Random.Shared.Next(5, 60));
            child.Kill();
            child.WaitForExit();

            using var log = new LogCapture();
            var store = PreferenceStore.Open(_dir);
            // A half-written file would be moved aside with a warning on opening, so silence shows
            // that the file was whole.
            Assert.Empty(log.Texts(LogType.Warning));
            Assert.Empty(log.Texts(LogType.Error));
            var count = store.GetInt("count");
            Assert.True(count >= 3, $"count {count}");
            // The child sets count, half and filler together before each save. Checking the other
            // two against count shows that they came from the same save and not from a mix of two.
            Assert.Equal(count / 2f, store.GetFloat("half"));
            Assert.EndsWith(count.ToString(), store.GetString("filler"));
        }
    }

    [Fact]
    public void Processes_saving_into_one_folder_at_once_lose_no_keys()
    {
        const int perProcess = 40;
        // ToList starts all three processes before the first wait. Left lazy, the query would
        // start each one only when the loop reached it, and they would never save at the same
        // time.
        var children = new[] { "a", "b", "c" }.Select(tag => ChildProcess.Start("save-keys", _dir, tag, perProcess.ToString())).ToList();
        foreach (var child in children)
        {
            Assert.True(child.WaitForExit(60_000), "a child did not finish");
            Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            child.Dispose();
        }

        var store = PreferenceStore.Open(_dir);
        foreach (var tag in new[] { "a", "b", "c" })
        {
            for (var i = 0; i < perProcess; i++)
            {
                // The default of -1 tells a lost key from the value 0, which is what "a.0" really
                // holds.
                Assert.Equal(i, store.GetInt($"{tag}.{i}", -1));
            }
        }

        // All processes write this key, so which one comes last is open; the value must just be
        // one of theirs, whole.
        Assert.Contains(store.GetString("last-writer"), new[] { "a", "b", "c" });
    }

    [Fact]
    public void The_facade_uses_the_hosts_data_folder_and_the_loop_saves_on_quit()
    {
        // There is no explicit save inside the block, so the value can reach the file only through
        // the host's shutdown at its end.
        using (var host = new HeadlessHost(dataDirectory: _dir))
        {
            Preferences.SetFloat("VOLUME", 0.25f);
            Assert.Equal(_dir, Preferences.Store.Directory);
        }

        Assert.Equal(0.25f, PreferenceStore.Open(_dir).GetFloat("VOLUME"));
        using (new HeadlessHost(dataDirectory: _dir))
        {
            Assert.Equal(0.25f, Preferences.GetFloat("VOLUME"));
        }

        // A host started without a data folder must not pick up the values saved in this one.
        using (new HeadlessHost())
        {
            Assert.False(Preferences.HasKey("VOLUME"));
        }
    }

    [Fact]
    public void Merged_saves_from_processes_at_once_keep_every_item_and_every_removal()
    {
        // A child removes item i-1 when i % 3 is 2, so 2 removes 1, 5 removes 4 and 29 removes 28.
        // With a count such as 32, item 31 would never be removed and the check below would fail.
        const int perProcess = 30;
        var children = new[] { "a", "b" }.Select(tag => ChildProcess.Start("merge-list", _dir, tag, perProcess.ToString())).ToList();
        foreach (var child in children)
        {
            Assert.True(child.WaitForExit(60_000), "a child did not finish");
            Assert.True(child.ExitCode == 0, child.StandardError.ReadToEnd());
            child.Dispose();
        }

        var items = PreferenceStore.Open(_dir).GetString("list").Split(',').ToHashSet();
        foreach (var tag in new[] { "a", "b" })
        {
            for (var i = 0; i < perProcess; i++)
            {
                // Both directions matter: a missing item means a lost merge, and a removed one
                // that is back means a merge over stale data.
                Assert.True(items.Contains($"{tag}.{i}") == (i % 3 != 1), $"{tag}.{i}");
            }
        }
    }

    [Fact]
    public async Task A_preferences_file_that_is_a_pipe_a_device_or_too_large_is_set_aside_and_the_store_starts_empty()
    {
        // The cases need mkfifo and /dev/zero, which Windows does not have.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Opening a pipe for reading blocks until someone writes to it, and /dev/zero never ends,
        // so a plain read of either would hang. The large file is one byte over the limit and gets
        // its length without any content being written.
        var cases = new (string What, Action Make)[]
        {
            ("pipe", () => System.Diagnostics.Process.Start("mkfifo", PrefsFile).WaitForExit()),
            ("device", () => File.CreateSymbolicLink(PrefsFile, "/dev/zero")),
            ("large", () =>
            {
                using var f = File.Create(PrefsFile);
                f.SetLength(PreferenceStore.MaxFileBytes + 1);
            }),
        };
        foreach (var (what, make) in cases)
        {
            make();
            using var log = new LogCapture();
            var open = Task.Run(() => PreferenceStore.Open(_dir));
            // Opening runs as a task so that a blocked read fails the test after 5 seconds instead
            // of stopping the whole run.
            Assert.Same(open, await Task.WhenAny(open, Task.Delay(5000)));
            var store = await open;
            Assert.Empty(store.Keys);
            Assert.True(log.Has(LogType.Warning, "moved to"), what);
            store.SetInt("fresh", 1);
            Assert.True(store.Save(), what);
            Assert.Equal(1, PreferenceStore.Open(_dir).GetInt("fresh"));
            // Clears what this case left behind, so that the next one can create its own entry
            // under the same name; mkfifo, for one, fails if the name exists.
            foreach (var file in Directory.GetFiles(_dir, "preferences.damaged*"))
            {
                File.Delete(file);
            }

            File.Delete(PrefsFile);
        }
    }

    [Fact]
    public void A_value_that_could_not_be_saved_is_refused_when_set_and_every_other_key_saves()
    {
        var store = PreferenceStore.Open(_dir);
        store.SetString("big", "before");
        using var log = new LogCapture();

        // One byte over the limit, as 'x' takes one byte in UTF-8. The refusal must leave the
        // earlier value "before" in place.
        Assert.False(store.SetString("big", new string('x', PreferenceStore.MaxValueBytes + 1)));
        // A lone surrogate half is not valid Unicode text and has no UTF-8 form, so it could not
        // be read back as it was set.
        Assert.False(store.SetString("broken", "a\ud800b"));
        store.SetInt("other", 5);

        Assert.True(store.Save());
        var reopened = PreferenceStore.Open(_dir);
        Assert.Equal(("before", 5, false), (reopened.GetString("big"), reopened.GetInt("other"), reopened.HasKey("broken")));
        Assert.Equal(2, log.Texts(LogType.Error).Count(t => t.Contains("was not set", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_read_only_data_folder_is_read_saves_nothing_says_so_once_and_never_waits()
    {
        var mount = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(mount);
        // The seed has to store kept=3 while the folder can still be written. Where mounting is
        // not possible, the test ends here without checking anything.
        if (!ReadOnlyMount.TryMount(mount, seed: dir => PreferenceStore.Open(dir).Tap(s => s.SetInt("kept", 3)).Save()))
        {
            return;
        }

        try
        {
            using var log = new LogCapture();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var store = PreferenceStore.Open(mount);
            Assert.Equal(3, store.GetInt("kept"));
            for (var i = 0; i < 5; i++)
            {
                store.SetInt("n", i);
                Assert.False(store.Save());
            }

            Assert.True(store.IsReadOnly);
            // The limit covers the opening and all five failed saves together, so not even one of
            // them may sit in a long wait for a lock or a retry.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 2);
            Assert.Single(log.Texts(LogType.Warning), t => t.Contains("cannot be written", StringComparison.Ordinal));
            Assert.Empty(log.Texts(LogType.Error));
        }
        finally
        {
            // Has to happen before Dispose deletes the parent folder, which would fail on a
            // read-only mount inside it.
            ReadOnlyMount.Unmount(mount);
        }
    }
}
