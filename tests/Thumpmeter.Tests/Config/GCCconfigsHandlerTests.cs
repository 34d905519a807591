/*
 * Runs the load of the remote configuration against a local HTTP service and checks the request
 * sent, the configuration stored and the lines logged. A test builds a RemoteConfigRig first,
 * optionally seeds earlier preferences through Before, adjusts the server or clock, and then calls
 * GCCConfigs, GetConfigs or one of the accessors. With serve: false the rig has no server, so the
 * load has to fall back. The handler and GCCStaticData keep their results in static members, so
 * the rig must exist before the first call and be disposed before the next test begins.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Thumpmeter.Config;
using Thumpmeter.ConfigService;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Views.Notices;

namespace Thumpmeter.Tests.Config;

public class GCCconfigsHandlerTests
{
    private static string Served => JsonNode.Parse("{\"gondo_behaviour\": {\"version\": 5, \"config\": {}}, \"offers\": " + RemoteConfigRig.Offers + "}")!
        .ToJsonString(new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public void The_answer_is_stored_as_served_after_a_request_exactly_as_the_service_expects_it()
    {
        // An older configuration is in place beforehand, so finding Served afterwards proves that
        // it was overwritten.
        using var rig = new RemoteConfigRig().Before(RemoteConfigRig.Stored);

        GCCconfigsHandler.GCCConfigs();

        var request = rig.Server!.LastRequest!;
        Assert.Equal(("POST", ConfigServer.RequestPath), (request.Method, request.Path));
        // The body is compared as text and not as JSON, so its uneven spacing (a blank after
        // "mode": but none after "configs":) is part of what is checked.
        Assert.Equal(
            "{\"mode\": \"live\",\"uid\": \"" + Preferences.GetString("uniqueID") + "\", \"configs\":[{\"provider\":\"gondo_behaviour\"},{\"provider\":\"offers\"}]}",
            request.BodyText);
        // The header is looked up under a name with %20 in it, not under the usual Content-Type.
        Assert.Equal("application/json", request.Headers["Content%20Type"]);
        Assert.Equal(Served, rig.StoredConfiguration);
        Assert.Equal(Served, GCCconfigsHandler.default_storage_config_load);
        // Empty is the state after an answer was taken; the tests of failed loads find "error"
        // here.
        Assert.Equal("", GCCconfigsHandler.balancer_config);
        Assert.True(GCCStaticData.one_call);
        // ToJsonString writes JSON, so the expected string carries its quotes.
        Assert.Equal("\"served\"", GCCconfigsHandler.jsonNode!["offers"]!["config"]!["start_window"]!["hint_source"]!.ToJsonString());
        Assert.Equal(("http://127.0.0.1:2", "/api/v1/get-config"), (GCCStaticData.reserve_acs_domain, GCCStaticData.url_acs));
    }

    [Fact]
    public void A_request_as_the_first_use_of_the_client_goes_to_the_configured_service()
    {
        // GetConfigs is called with no GCCConfigs before it, so the address and the mode have to
        // be in place through that call alone.
        using var rig = new RemoteConfigRig();

        Assert.Equal(Served, GCCconfigsHandler.GetConfigs());
        Assert.Equal(1, rig.Server!.RequestCount);
        Assert.Contains("\"mode\": \"live\"", rig.Server.LastRequest!.BodyText);
    }

    /// <summary>
    /// The first address has no scheme, the second is empty and the third has a scheme other than
    /// http or https. All three must give ERROR and the same log message.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:1")]
    [InlineData("")]
    [InlineData("ftp://config.example")]
    public void An_address_that_is_no_web_address_is_refused_and_never_read_as_a_file(string address)
    {
        using var rig = new RemoteConfigRig(serve: false);
        // Written after the rig is built and before the handler is first used, so the load reads
        // this address from the file.
        File.WriteAllText(Path.Combine(rig.Files.ProgramDirectory, "ShippedFiles", "app_config.json"), RemoteConfigRig.AppConfig(address));

        Assert.Equal(GCCconfigsHandler.ERROR, GCCconfigsHandler.GetConfigs());
        Assert.Contains(rig.Logged(LogType.Error), l => l.Contains("is not an http or https address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing stored gives the shipped configuration, and a usable stored one stays. A stored one
    /// whose section is an array counts as unusable, and after an update even a usable one gives
    /// way to the shipped one.
    /// </summary>
    [Theory]
    [InlineData(false, null, "shipped")]
    [InlineData(false, RemoteConfigRig.Stored, "stored")]
    [InlineData(false, "{\"offers\": [1]}", "shipped")]
    [InlineData(true, RemoteConfigRig.Stored, "shipped")]
    public void Without_the_service_the_stored_configuration_stays_unless_the_app_was_updated(bool updated, string? stored, string expected)
    {
        // "0.0.1" is seeded as the version of the previous run; it differs from
        // Application.Version, which makes this start an update.
        using var rig = new RemoteConfigRig(serve: false).Before(stored, updated ? "0.0.1" : null);

        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(expected == "stored" ? RemoteConfigRig.Stored : RemoteConfigRig.Shipped, rig.StoredConfiguration);
        Assert.Equal(("error", "error"), (GCCconfigsHandler.default_storage_config_load, GCCconfigsHandler.balancer_config));
        Assert.Equal(Application.Version, Preferences.GetString("vers_app"));
        // The current version has already been written back, as the line above shows, yet the
        // update is still reported. The answer is therefore remembered for the run and not worked
        // out again from the preferences.
        Assert.Equal(updated, GCCStaticData.UpdateVersionApp());
        // GetParamObject returns an empty string for a missing parameter, so the type test turns
        // that case into null and lets the comparison fail.
        Assert.Equal(expected, GCCconfigsHandler.GetParamObject("offers", "start_window") is JsonObject o ? (string?)o["hint_source"] : null);
        // Written to disk, not only held in memory.
        Assert.Equal(rig.StoredConfiguration, PreferenceStore.Open(rig.Host.DataDirectory).GetString(ConfigurationText.STORAGE_KEY));
    }

    [Fact]
    public void One_request_per_process_and_accessors_load_first()
    {
        using var rig = new RemoteConfigRig();

        // Read before any load: the read loads.
        Assert.Equal(12, GCCconfigsHandler.GetParamToInt("offers", "count"));
        // The read above has already done the load, so neither of these calls may send a request.
        GCCconfigsHandler.GCCConfigs();
        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(1, rig.Server!.RequestCount);
        Assert.Equal(0.5f, GCCconfigsHandler.GetParamFloat("offers", "ratio"));
        Assert.True(GCCconfigsHandler.GetParamBool("offers", "on"));
        Assert.Equal("\"Grüße\"", GCCconfigsHandler.GetParamToString("offers", "name"));
        Assert.Equal("Grüße", Assert.IsType<string>(GCCconfigsHandler.GetParamObject("offers", "name")));
        // A JSON number comes back as a double even when it is whole: 12 is read as 12.0 here, and
        // as the int 12 by GetParamToInt.
        Assert.Equal(12.0, Assert.IsType<double>(GCCconfigsHandler.GetParamObject("offers", "count")));
        Assert.Equal("[1,2]", GCCconfigsHandler.GetParamJSONArray("offers", "list").ToJsonString());
        // GetParamToString gives the text null for an absent parameter and logs nothing, unlike
        // the accessors below. The check for an empty error log therefore has to stand right after
        // it.
        Assert.Equal("null", GCCconfigsHandler.GetParamToString("offers", "absent"));
        Assert.Empty(rig.Logged(LogType.Error));

        // Five misses in a row: each returns the neutral value of its type and logs one error.
        Assert.Equal(0, GCCconfigsHandler.GetParamToInt("offers", "absent"));
        Assert.Equal(0f, GCCconfigsHandler.GetParamFloat("missing section", "ratio"));
        Assert.False(GCCconfigsHandler.GetParamBool("offers", "absent"));
        Assert.Equal("", GCCconfigsHandler.GetParamObject("offers", "absent"));
        Assert.Empty(GCCconfigsHandler.GetParamJSONArray("offers", "absent"));
        // Removing the fixed wording leaves the bare parameter name. The second entry is "ratio"
        // although its section is what is missing, so the message names the parameter and not the
        // section.
        Assert.Equal(["absent", "ratio", "absent", "absent", "absent"],
            rig.Logged(LogType.Error).Select(l => l.Replace("Не найден \"", "").Replace("\" параметр", "")));

        // A value of another type is neutral too, and says what it is.
        Assert.Equal(0, GCCconfigsHandler.GetParamToInt("offers", "name"));
        Assert.Contains(rig.Logged(LogType.Error), l => l.Contains("\"name\" of \"offers\" is String", StringComparison.Ordinal));
        // Misses and wrong types do not cause another load.
        Assert.Equal(1, rig.Server.RequestCount);
    }

    /// <summary>
    /// The comparison is exact: a capital letter or a trailing blank is enough to ask for the test
    /// configuration.
    /// </summary>
    [Theory]
    [InlineData("release", "live")]
    [InlineData("Release", "test")]
    [InlineData("release ", "test")]
    [InlineData("debug", "test")]
    public void Only_the_build_type_release_exactly_asks_for_the_live_configuration(string buildType, string mode)
    {
        using var rig = new RemoteConfigRig(buildType: buildType);

        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(mode, GCCconfigsHandler.mod);
        Assert.StartsWith("{\"mode\": \"" + mode + "\",", rig.Server!.LastRequest!.BodyText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is ten seconds, tried just inside at 9.9 and just outside at 10.01.
    /// </summary>
    [Theory]
    [InlineData(9.9, true)]
    [InlineData(10.01, false)]
    public void An_answer_within_ten_seconds_of_real_time_is_taken_and_a_later_one_is_abandoned(double answerAt, bool taken)
    {
        using var rig = new RemoteConfigRig().Before(RemoteConfigRig.Stored);
        // Written by the server's callback while the client is waiting and reading it, hence the
        // Volatile calls.
        var now = 0.0;
        // Replaces the clock the time limit is measured with, so no test run has to wait ten
        // seconds.
        GCCStaticData.RealTime = () => Volatile.Read(ref now);
        // The service moves the clock when the request arrives; a late one then answers only after the client gave up.
        rig.Server!.OnRequest = _ => Volatile.Write(ref now, answerAt);
        rig.Server.Delay = taken ? TimeSpan.Zero : TimeSpan.FromSeconds(5);

        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(taken ? Served : RemoteConfigRig.Stored, rig.StoredConfiguration);
        // The time-out line must be logged for the late answer and must be missing for the one in
        // time.
        Assert.Equal(!taken, rig.Logged(LogType.Log).Contains("timeOut превышен"));
        Assert.Equal(taken ? "" : "error", GCCconfigsHandler.balancer_config);
    }

    [Fact]
    public void The_time_limit_is_real_time()
    {
        // RealTime is left alone here, so the limit is measured on the actual clock.
        using var rig = new RemoteConfigRig();
        GCCStaticData.url_timeOut = 0.3f;
        // Far beyond the upper bound of 5 seconds below, so a client that waited for the answer
        // would fail the range check.
        rig.Server!.Delay = TimeSpan.FromSeconds(20);
        var watch = Stopwatch.StartNew();

        GCCconfigsHandler.GCCConfigs();

        Assert.InRange(watch.Elapsed.TotalSeconds, 0.3, 5);
        Assert.Contains("timeOut превышен", rig.Logged(LogType.Log));
        Assert.Equal(RemoteConfigRig.Shipped, rig.StoredConfiguration);
    }

    /// <summary>
    /// One question mark stands for each character outside ASCII: "Köln" becomes "K?ln", and "日本 ✓"
    /// becomes "?? ?" with its blank kept.
    /// </summary>
    [Fact]
    public void Non_ascii_text_of_the_options_goes_out_as_question_marks()
    {
        using var rig = new RemoteConfigRig(options: """[{"provider": "offers", "meta": {"city": "Köln", "note": "日本 ✓"}, "config_group_id": 3}]""");

        GCCconfigsHandler.GCCConfigs();

        var body = rig.Server!.LastRequest!.Body;
        // Checked on the raw bytes, because BodyText has already been decoded.
        Assert.All(body, b => Assert.True(b < 128));
        // The options go out compact and in their own order, with meta and config_group_id passed
        // along beside the provider.
        Assert.EndsWith("\"configs\":[{\"provider\":\"offers\",\"meta\":{\"city\":\"K?ln\",\"note\":\"?? ?\"},\"config_group_id\":3}]}", rig.Server.LastRequest.BodyText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(ServiceFault.ServerError)]
    [InlineData(ServiceFault.CloseConnection)]
    [InlineData(ServiceFault.HtmlPage)]
    [InlineData(ServiceFault.JsonArray)]
    [InlineData(ServiceFault.TruncatedJson)]
    public void A_failed_or_garbage_answer_leaves_the_stored_configuration(ServiceFault fault)
    {
        using var rig = new RemoteConfigRig().Before(RemoteConfigRig.Stored);
        rig.Server!.Fault = fault;

        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(RemoteConfigRig.Stored, rig.StoredConfiguration);
        Assert.Equal(("error", "error"), (GCCconfigsHandler.default_storage_config_load, GCCconfigsHandler.balancer_config));
        // Either severity will do, but the failure must be logged with a mention of the
        // configuration service.
        Assert.Contains(rig.Files.Lines, l => l.Type is LogType.Warning or LogType.Error && l.Text.Contains("configuration service", StringComparison.Ordinal));
        // The parsed tree must rest on the stored configuration as well, since the accessors would
        // otherwise disagree with the stored text.
        Assert.Equal("\"stored\"", GCCconfigsHandler.jsonNode!["offers"]!["config"]!["start_window"]!["hint_source"]!.ToJsonString());
    }

    [Fact]
    public void An_answer_of_300_mb_is_refused_unread_and_the_stored_configuration_stays()
    {
        // The JSON itself is valid and its section is an object, so nothing but the size can be
        // the reason for refusal. The padding is 300 × 1,048,576 = 314,572,800 bytes.
        using var server = new Thumpmeter.Platform.Tests.Net.LoopbackServer(_ => new Thumpmeter.Platform.Tests.Net.ServerReply(200, "OK", "{\"offers\": {\"version\": 9, \"config\": {}}}", "application/json") { Padding = 300L << 20 });
        using var rig = new RemoteConfigRig(serve: false, address: server.Url).Before(RemoteConfigRig.Stored);
        // Counts the allocations of the whole process, the server's included, so the bound below
        // leaves room: 100 MB is allowed, which buffering the 300 MB answer would exceed.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        GCCconfigsHandler.GCCConfigs();

        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 100L << 20);
        Assert.Equal(RemoteConfigRig.Stored, rig.StoredConfiguration);
        Assert.Contains(rig.Logged(LogType.Warning), l => l.Contains("The answer is 300 MB, more than the 1 MB taken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_to_another_host_is_not_followed_and_the_installation_id_never_reaches_it()
    {
        // A usable answer with its own marker: had the redirect been followed, the stored
        // configuration would read "other host".
        using var other = new Thumpmeter.Platform.Tests.Net.LoopbackServer(_ => new Thumpmeter.Platform.Tests.Net.ServerReply(200, "OK", RemoteConfigRig.Stored.Replace("stored", "other host"), "application/json"));
        // Status 307 asks the client to repeat the same method and body at the new address, so
        // following it would send the installation id along.
        using var server = new Thumpmeter.Platform.Tests.Net.LoopbackServer(r => new Thumpmeter.Platform.Tests.Net.ServerReply(307, "Temporary Redirect", "")
        {
            Headers = new Dictionary<string, string> { ["Location"] = other.Url + r.Path },
        });
        using var rig = new RemoteConfigRig(serve: false, address: server.Url).Before(RemoteConfigRig.Stored);

        GCCconfigsHandler.GCCConfigs();

        // Exactly one request reached the configured service, and it did carry the id; this shows
        // that the empty list below is not due to a request that was never sent.
        Assert.Contains(GCCconfigsHandler.UID, Assert.Single(server.Received).Body, StringComparison.Ordinal);
        Assert.Empty(other.Received);
        Assert.Equal(RemoteConfigRig.Stored, rig.StoredConfiguration);
        Assert.Contains(rig.Logged(LogType.Warning), l => l.Contains($"redirects to another host ({other.Url})", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_whose_sections_are_not_objects_is_refused()
    {
        // Null means that no problem was found; an object without sections passes too.
        Assert.Null(ConfigurationText.FindProblem(RemoteConfigRig.Stored));
        Assert.Null(ConfigurationText.FindProblem("{}"));
        Assert.Equal("its section \"offers\" is not an object", ConfigurationText.FindProblem("""{"gondo_behaviour": {}, "offers": "x"}"""));
        // Compared by its beginning, as the rest of the message is not fixed here.
        Assert.StartsWith("it is not JSON", ConfigurationText.FindProblem("{\"a\": {"));
        Assert.Equal("it is not a JSON object but Array", ConfigurationText.FindProblem("[]"));
        Assert.Equal("it is empty", ConfigurationText.FindProblem(" "));
    }

    /// <summary>
    /// The stored id is kept only in lower case with dashes and no braces; upper case and braces
    /// are replaced although they are valid ways to write a GUID. The value with quotes would end
    /// the uid string in the request body and add a second "mode" key.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", false)]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}", false)]
    [InlineData("x\", \"mode\": \"live", false)]
    [InlineData("", false)]
    public void The_installation_id_is_kept_across_runs_and_anything_but_a_guid_is_replaced(string? stored, bool kept)
    {
        using var rig = new RemoteConfigRig().Before(null, uniqueId: stored);

        GCCconfigsHandler.GCCConfigs();

        var id = GCCconfigsHandler.UID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(kept, id == stored);
        // Opened afresh from the data directory, so the id must have reached the disk.
        Assert.Equal(id, PreferenceStore.Open(rig.Host.DataDirectory).GetString("uniqueID"));
        Assert.Contains("\"uid\": \"" + id + "\",", rig.Server!.LastRequest!.BodyText, StringComparison.Ordinal);

        // The next run of the program sends the same id.
        GCCconfigsHandler.Reset();
        GCCconfigsHandler.GCCConfigs();
        Assert.Equal(id, GCCconfigsHandler.UID);
    }

    [Fact]
    public void A_step_that_throws_still_ends_the_load_with_a_configuration()
    {
        using var rig = new RemoteConfigRig().Before(null);
        // Read once at start, then gone: the load's own read of it throws.
        File.Delete(Path.Combine(rig.Files.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.APP_CONFIG_FILE));

        GCCconfigsHandler.GCCConfigs();

        Assert.True(GCCStaticData.one_call);
        Assert.Equal(RemoteConfigRig.Shipped, rig.StoredConfiguration);
        // Taken before the read below, which must neither log a further error nor start the load
        // again.
        var errors = rig.Logged(LogType.Error).Count();
        Assert.Contains(rig.Logged(LogType.Error), l => l.StartsWith("The remote configuration could not be loaded", StringComparison.Ordinal));

        Assert.Equal("null", GCCconfigsHandler.GetParamToString("offers", "count"));
        Assert.Equal(errors, rig.Logged(LogType.Error).Count());
        // The load failed before it got as far as sending anything.
        Assert.Equal(0, rig.Server!.RequestCount);
    }

    /// <summary>
    /// For null the text service is not started, and the notice shows its own TEXT constant; for
    /// German it shows the translated text.
    /// </summary>
    [Theory]
    [InlineData(null, ConfigLoadingNotice.TEXT)]
    [InlineData("de-DE", "Konfiguration wird geladen …")]
    public void A_loading_frame_with_a_turning_ring_is_drawn_from_before_the_request_until_the_answer(string? language, string text)
    {
        using var rig = new RemoteConfigRig();
        using var texts = new ProgramTexts(language);
        // Filled from the drawing callback and from the server's request callback, which can run
        // on different threads, so both take the lock on this list.
        var events = new List<string>();
        var rings = new List<float[]>();
        rig.Host.ScreenSize = new(540, 960);
        // One ordinary frame at the new screen size, run before the recorder is attached so that
        // it does not appear among the events.
        rig.Host.Step();
        rig.Host.Renderer.Backend = new Recorder(list =>
        {
            lock (events)
            {
                events.Add(string.Join("|", list.Texts));
                // The first rectangle is left out; the eight that remain make up the ring, and
                // their opacities show how far it has turned.
                rings.Add(list.OfType<RectCommand>().Skip(1).Select(r => r.Opacity).ToArray());
            }
        });
        // Leaves enough time for several redraws while the client waits.
        rig.Server!.Delay = TimeSpan.FromSeconds(0.3);
        rig.Server.OnRequest = _ =>
        {
            lock (events)
            {
                events.Add("request");
            }
        };
        // The counter of the host's ordinary frames; the loading frames are drawn without raising
        // it.
        var frames = rig.Host.Renderer.FramesBuilt;

        GCCconfigsHandler.GCCConfigs();

        Assert.Equal(text, events[0]);
        Assert.Equal([text], events.Where(e => e != "request").Distinct());
        // At least one frame and at most three precede the request. A request that never arrived
        // gives -1 and fails as well.
        Assert.InRange(events.IndexOf("request"), 1, 3);
        // Redrawn while waiting, with the ring turning; the scene itself ran no frame.
        Assert.InRange(events.Count, 6, 40);
        Assert.All(rings, r => Assert.Equal(8, r.Length));
        // The brightest of the eight segments has to change its index between frames. A ring that
        // stayed brightest at index 0 would give one distinct value and fail.
        Assert.True(rings.Select(r => Array.IndexOf(r, r.Max())).Distinct().Count() > 1, "the ring does not turn");
        Assert.Equal(frames, rig.Host.Renderer.FramesBuilt);
    }

    /// <summary>The program's own texts in <paramref name="language"/>, the text service started; none started for null.</summary>
    private sealed class ProgramTexts : IDisposable
    {
        public ProgramTexts(string? language)
        {
            // Drops a text service left running, so the null case really has none.
            Localizator.Reset();
            if (language is not null)
            {
                // The language and the directory are set before Init, so that the service starts
                // with them.
                Application.Language = System.Globalization.CultureInfo.GetCultureInfo(language);
                TextResources.DirectoryOverride = Path.Combine(AppContext.BaseDirectory, "Resources");
                Localizator.Init();
            }
        }

        /// <summary>
        /// These settings are static and would otherwise carry the German texts into later tests.
        /// </summary>
        public void Dispose()
        {
            Localizator.Reset();
            TextResources.DirectoryOverride = null;
            Application.Reset();
        }
    }

    /// <summary>
    /// Hands each render list to the callback in place of drawing it, synchronously within Execute.
    /// </summary>
    private sealed class Recorder(Action<RenderList> onExecute) : IRenderBackend
    {
        public void Execute(RenderList list) => onExecute(list);
    }
}
