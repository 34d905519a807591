/*
 * Follows one configuration value from the service through the program's storage to the screen.
 * The test starts the service first, since its address is known only once it listens, and writes
 * that address into a copy of the program. All program runs share one data folder, so what one run
 * stores is what the next one finds. The test compares the stored text and the pixels of the hint
 * while the service is up, after it has stopped, and after the preferences file has been
 * rewritten.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.TestSupport;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// The program against the reference configuration service, each in its own process: a copy of the program
/// whose app_config.json points at the service on a loopback port.
/// </summary>
public sealed class RemoteConfigurationTests : IDisposable
{
    private const string ServedHint = "Served hint for this test";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("thumpmeter-remote-config-");

    private string Program => Path.Combine(_root.FullName, "program");

    private string Data => Path.Combine(_root.FullName, "data");

    [RequiresFact(Requirement.Display)]
    public void The_served_value_shows_on_screen_and_stays_when_the_service_is_gone_until_the_app_version_changes()
    {
        var sections = Directory.CreateDirectory(Path.Combine(_root.FullName, "sections")).FullName;
        File.WriteAllText(Path.Combine(sections, "gondo_behaviour.json"), """{"version": 2, "config": {}}""");
        // The same hint is served under US and EN, so the test holds whichever of the two the
        // program picks.
        File.WriteAllText(Path.Combine(sections, "offers.json"),
            "{\"version\": 2, \"config\": {\"start_window\": {\"hint_source\": \"configured\", \"hint\": {\"US\": \"" + ServedHint + "\", \"EN\": \"" + ServedHint + "\"}}}}");
        var service = Service.Start(sections);
        try
        {
            CopyProgram(service.Address);

            var served = Screenshot("served.png");
            var stored = StoredConfiguration();
            Assert.Contains(ServedHint, stored);
            // This second start exists for its request: together with the screenshot run it lets
            // the test compare the uid across two starts.
            ProgramRun.RunIn(Program, TimeSpan.FromSeconds(120), null, ["--headless", "--run-seconds", "2", .. Common()]);
            // Takes the text between "uid " and the next comma, so a line containing uid "abc",
            // gives "abc" with its quotes. That is why the expected value below is wrapped in
            // quotes too.
            var uids = service.RequestLines().Select(l => l.Split("uid ")[1].Split(',')[0]).ToList();
            // Two starts must have made exactly two requests, one each.
            Assert.Equal(2, uids.Count);
            Assert.Equal(uids[0], uids[1]);
            Assert.Equal("\"" + Preferences()["uniqueID"]!["string"] + "\"", uids[0]);

            // Stopped in the middle of the test on purpose; the call in the finally block then
            // does nothing.
            service.Dispose();
            var kept = Screenshot("kept.png");
            Assert.Equal(stored, StoredConfiguration());
            // The comparison is byte for byte over rows 540 to 629. At a width of 540 that skips
            // 1,166,400 bytes and takes 194,400.
            Assert.True(HintArea(kept).SequenceEqual(HintArea(served)), "the stored hint is not the one served before");

            var preferences = Preferences();
            preferences["vers_app"]!["string"] = "0.0.1";
            File.WriteAllText(Path.Combine(Data, "preferences.json"), preferences.ToJsonString());
            var shipped = Screenshot("shipped.png");
            // Both sides are parsed and written again, so differences in whitespace do not count,
            // but the order of the keys still does.
            Assert.Equal(JsonNode.Parse(File.ReadAllText(Path.Combine(Program, "ShippedFiles", "default_storage_config.json")))!.ToJsonString(),
                JsonNode.Parse(StoredConfiguration())!.ToJsonString());
            Assert.False(HintArea(shipped).SequenceEqual(HintArea(served)), "the shipped default shows the served hint");
        }
        finally
        {
            service.Dispose();
        }
    }

    public void Dispose() => _root.Delete(true);

    /// <summary>
    /// Arguments shared by the runs; the caller adds --headless or --screenshot to choose the kind
    /// of run.
    /// </summary>
    private string[] Common() => ["--no-tutorial", "--output", "null", "--mic", "none", "--lang", "en-GB", "--data-dir", Data];

    private PixelImage Screenshot(string name)
    {
        var path = Path.Combine(_root.FullName, name);
        var (code, _, stderr) = ProgramRun.RunIn(Program, TimeSpan.FromSeconds(120), null, ["--screenshot", path, .. Common()]);
        Assert.True(code == 0, stderr);
        return ScreenCapture.ReadPng(path);
    }

    // The hint sits above the start button (window 540 x 960).
    private static IEnumerable<byte> HintArea(PixelImage picture) => picture.Rgba.Skip(540 * picture.Width * 4).Take(90 * picture.Width * 4);

    /// <summary>
    /// Reads the file anew on each call, so it shows what the latest run has saved.
    /// </summary>
    private JsonNode Preferences() => JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json")))!["values"]!;

    /// <summary>
    /// The configuration is kept as JSON text inside a JSON string, so a caller that wants its
    /// structure has to parse the result again.
    /// </summary>
    private string StoredConfiguration() => (string)Preferences()["default_storage_config"]!["string"]!;

    /// <summary>A copy of the built program whose app_config.json names <paramref name="address"/>.</summary>
    private void CopyProgram(string address)
    {
        ProgramRun.CopyProgram(Program);
        var appConfig = Path.Combine(Program, "ShippedFiles", "app_config.json");
        var config = JsonNode.Parse(File.ReadAllText(appConfig))!;
        config["acs"]!["main_acs_domain"] = address;
        File.WriteAllText(appConfig, config.ToJsonString());
    }

    /// <summary>The service's built program, started on a free loopback port; its printed lines are kept.</summary>
    private sealed class Service : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output callbacks and read by the test thread, so both sides lock
        /// the list.
        /// </summary>
        private readonly List<string> _lines = new();
        private bool _disposed;

        private Service(Process process) => _process = process;

        /// <summary>
        /// Stays empty until Start has seen the service announce its address.
        /// </summary>
        public string Address { get; private set; } = string.Empty;

        public static Service Start(string sections)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port; the real one is learned from the line the
            // service prints.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Thumpmeter.ConfigService.dll"), "--port", "0", "--sections", sections })
            {
                info.ArgumentList.Add(arg);
            }

            var service = new Service(new Process { StartInfo = info });
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            service._process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output.
                if (e.Data is not { } line)
                {
                    return;
                }

                lock (service._lines)
                {
                    service._lines.Add(line);
                }

                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    // Keeps what stands between the prefix and the first comma: "listening on A,
                    // B" gives "A". TrySetResult ignores a later line of the same kind, where
                    // SetResult would throw.
                    listening.TrySetResult(line["listening on ".Length..].Split(',')[0]);
                }
            };
            // The error output is read and discarded, so that a full pipe cannot stall the
            // service.
            service._process.ErrorDataReceived += (_, _) => { };
            service._process.Start();
            service._process.BeginOutputReadLine();
            service._process.BeginErrorReadLine();
            // The caller gets no Service object on a timeout, so the process has to be ended here.
            if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                service.Dispose();
                throw new TimeoutException("the configuration service did not start listening");
            }

            service.Address = listening.Task.Result;
            return service;
        }

        public List<string> RequestLines()
        {
            // ToList makes the copy inside the lock; a lazy query would run after its release,
            // while lines may still be added.
            lock (_lines)
            {
                return _lines.Where(l => l.StartsWith("request: ", StringComparison.Ordinal)).ToList();
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(true);
                    // Waits for the real end, so that the next program start cannot still reach
                    // the service.
                    _process.WaitForExit();
                }
            }
            catch (InvalidOperationException)
            {
                // Never started.
            }

            _process.Dispose();
        }
    }
}
