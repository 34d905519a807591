/*
 * Checks how the two shipped files, app_config.json and default_storage_config.json, are read and
 * validated, and that a failed check stops the program. There are two ways in: a
 * PlixParseJsonConfig component made by CreateParser, and ParseShippedFilesNow, which needs no
 * scene. Both share one static outcome, so whichever runs first reads the files and the other
 * takes over its result. ShippedFilesFolder provides the files and collects the log, and a null
 * argument leaves that file out; HeadlessHost runs the frames. The folder comes first in a test,
 * because the parser reads from it as soon as it is added.
 */
using Thumpmeter.App;
using Thumpmeter.Config;
using Thumpmeter.Host;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Tests.Config;

public class PlixParseJsonConfigTests
{
    /// <summary>
    /// Adding the component starts the parse. With files on disk it is finished when this returns;
    /// with files behind an address it goes on over the following frames.
    /// </summary>
    private static PlixParseJsonConfig CreateParser() =>
        new SceneObject("PlixConfigsParser").AddComponent<PlixParseJsonConfig>();

    [Fact]
    public void Both_files_fill_the_holder_and_the_parse_end_fires_once()
    {
        using var folder = new ShippedFilesFolder();
        using var host = new HeadlessHost();
        var fired = new List<string>();
        // Set before the parser is made, because the parse is already over when CreateParser
        // returns.
        PlixParseJsonConfig.DebugMode = true;
        PlixParseJsonConfig.isParseEnd(() => fired.Add("before"));

        var parser = CreateParser();

        Assert.Equal(["before"], fired);
        Assert.True(PlixParseJsonConfig.isInit);
        Assert.Same(parser, PlixParseJsonConfig.Instance);
        Assert.Equal("https://acs.test.example", PlixAppParamsInside.main_acs_domain);
        Assert.Equal("https://acs-reserve.test.example", PlixAppParamsInside.reserve_acs_domain);
        Assert.Equal("release", PlixAppParamsInside.build_type);
        Assert.Equal("build-42", PlixAppParamsInside.inner_id);
        // The language list in the file holds the number 5, which is taken over as the text "5"
        // and not rejected.
        Assert.Equal(["EN", "5", "RU"], PlixAppParamsInside.availableLanguages!);
        Assert.True(PlixAppParamsInside._loaded);
        Assert.Empty(folder.Errors);
        Assert.False(host.Loop.QuitRequested);
        Assert.Contains((LogType.Log, "Main ACS Domain: https://acs.test.example"), folder.Lines);
        // The index in the log counts from zero, so [1] is the second language.
        Assert.Contains((LogType.Log, "Available Languages[1]: 5"), folder.Lines);

        // The snapshot has its own array: changing its first entry must leave "EN" in the shared
        // holder.
        var snapshot = new PlixAppParams();
        snapshot.availableLanguages[0] = "changed";
        Assert.Equal(("release", "build-42", true), (snapshot.buildType, snapshot.innerID, snapshot._loaded));
        Assert.Equal("EN", PlixAppParamsInside.availableLanguages![0]);

        // Registered after the end: runs at once; nothing fires again later.
        PlixParseJsonConfig.isParseEnd(() => fired.Add("after"));
        // Three more frames would show a callback that fired a second time.
        host.Step(3);
        Assert.Equal(["before", "after"], fired);

        // The parser outlives scene loads; a second one removes its own object and reads nothing.
        host.LoadScene(0);
        Assert.True(parser.IsAlive);
        var second = CreateParser();
        // The second object is already gone when CreateParser returns, with no frame in between.
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(parser, PlixParseJsonConfig.Instance);
    }

    /// <summary>
    /// The checks run in a fixed order, and from the build_params key on each case satisfies the
    /// earlier checks and fails the next. A null value counts as missing, while an empty string or
    /// an object in place of an address counts as empty. Unreadable JSON and a top-level array both
    /// give the "No file" message. Repeated keys are found ahead of the other checks: with "acs"
    /// given twice and no main_acs_domain, the repetition is what gets reported. Its path includes
    /// the array index, as in acs.options[1].provider.
    /// </summary>
    [Theory]
    [InlineData("{", "No file app_config.json")]
    [InlineData("""["acs"]""", "No file app_config.json")]
    [InlineData("""{"build_params": {}}""", "In file app_config.json, key missing main_acs_domain")]
    [InlineData("""{"acs": {"main_acs_domain": null}}""", "In file app_config.json, key missing main_acs_domain")]
    [InlineData("""{"acs": {"main_acs_domain": ""}}""", "In file app_config.json, key main_acs_domain empty")]
    [InlineData("""{"acs": {"main_acs_domain": {"url": "https://a"}}}""", "In file app_config.json, key main_acs_domain empty")]
    [InlineData("""{"acs": {"main_acs_domain": "config.example"}}""", "In file app_config.json, key main_acs_domain is not an http or https address")]
    [InlineData("""{"acs": {"main_acs_domain": "/srv/acs"}}""", "In file app_config.json, key main_acs_domain is not an http or https address")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "file:///b"}}""", "In file app_config.json, key reserve_acs_domain is not an http or https address")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a"}}""", "In file app_config.json, key missing reserve_acs_domain")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": ""}}""", "In file app_config.json, key reserve_acs_domain empty")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}}""", "In file app_config.json, key missingbuild_type")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}, "build_params": {"build_type": ""}}""", "In file app_config.json, key build_type empty!")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}, "build_params": {"build_type": "release"}}""", "In file app_config.json, key missing inner_id")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}, "build_params": {"build_type": "release", "inner_id": ""}}""", "In file app_config.json, key inner_id empty!")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}, "build_params": {"build_type": "release", "inner_id": "x"}}""", "In file app_config.json, key missing available_languages")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "reserve_acs_domain": "https://b"}, "build_params": {"build_type": "release", "inner_id": "x", "available_languages": "EN"}}""", "In file app_config.json, key missing available_languages")]
    [InlineData("""{"acs": {"main_acs_domain": "https://a", "main_acs_domain": "https://b"}}""", "In file app_config.json, key acs.main_acs_domain is given more than once")]
    [InlineData("""{"acs": {}, "build_params": {}, "acs": {}}""", "In file app_config.json, key acs is given more than once")]
    [InlineData("""{"acs": {"options": [{"provider": "a"}, {"provider": "a", "provider": "b"}]}}""", "In file app_config.json, key acs.options[1].provider is given more than once")]
    public void A_failed_app_config_check_logs_its_message_and_stops(string appConfig, string message)
    {
        using var folder = new ShippedFilesFolder(appConfig);
        using var host = new HeadlessHost();
        var fired = 0;
        // Registered up front to prove that a failed parse does not announce its end.
        PlixParseJsonConfig.isParseEnd(() => fired++);

        CreateParser();
        // The parser only requests the quit; this frame lets the loop carry it out, which is why
        // HasQuit is checked below.
        host.Step();

        // The first failed check is the only app_config.json message.
        Assert.Equal(message, Assert.Single(folder.Errors, e => e.Contains("app_config.json", StringComparison.Ordinal) && !e.Contains("not valid JSON", StringComparison.Ordinal)));
        Assert.True(PlixParseJsonConfig.Stopped);
        Assert.True(host.Loop.HasQuit);
        Assert.False(PlixAppParamsInside._loaded);
        Assert.False(PlixParseJsonConfig.isInit);
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData("en-US", "Thumpmeter cannot start")]
    [InlineData("de-DE", "Thumpmeter kann nicht starten")]
    [InlineData("ru-RU", "Thumpmeter не может запуститься")]
    public void The_window_of_a_stopped_start_speaks_the_users_language_and_the_log_keeps_the_checks_text(string language, string title)
    {
        // The texts of the installed program; only its configuration files are damaged.
        Thumpmeter.Platform.Storage.TextResources.DirectoryOverride = Thumpmeter.Platform.Storage.AppPaths.ResourcesDirectory;
        // Made after the override above, since the path of the installed resources has to be read
        // before the folder redirects the program directory.
        using var folder = new ShippedFilesFolder("""{"acs": {"main_acs_domain": ""}}""");
        Thumpmeter.Platform.Core.Application.Language = System.Globalization.CultureInfo.GetCultureInfo(language);
        try
        {
            // The check returns its exit code and prepares the window's texts without a host or a
            // scene.
            Assert.Equal(Thumpmeter.App.ExitCode.InvalidConfiguration, ShippedConfigStartup.Check());
            Assert.Equal(title, ShippedConfigStartup.MessageTitle);
            // The window names the directory to look at but not the key; the key stays in the log,
            // checked below.
            Assert.DoesNotContain("main_acs_domain", ShippedConfigStartup.Message);
            Assert.Contains(Thumpmeter.Platform.Storage.AppPaths.ShippedFilesDirectory, ShippedConfigStartup.Message);
            Assert.Contains("In file app_config.json, key main_acs_domain empty", folder.Errors);
        }
        finally
        {
            Thumpmeter.Platform.Core.Application.Reset();
            Thumpmeter.Localization.Localizator.Reset();
            Thumpmeter.Platform.Storage.TextResources.Reset();
        }
    }

    /// <summary>
    /// Null means no file at all, which has its own message. Empty text, damaged JSON, an absent
    /// section, a null one and an empty string all count as a missing key, and a repeated section
    /// is reported as such.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ damaged")]
    [InlineData("{}")]
    [InlineData("""{"gondo_behaviour": null}""")]
    [InlineData("""{"gondo_behaviour": ""}""")]
    [InlineData("""{"gondo_behaviour": {"version": 1}, "gondo_behaviour": {"version": 2}}""")]
    public void Default_storage_config_without_its_section_stops(string? storageConfig)
    {
        using var folder = new ShippedFilesFolder(storageConfig: storageConfig);
        using var host = new HeadlessHost();

        CreateParser();

        // Only the last case contains version 2, so that text picks out the message about the
        // repeated key.
        var expected = storageConfig is null
            ? "PlixConfigParser: Отсутствует файл default_storage_config.json! "
            : storageConfig.Contains("version\": 2", StringComparison.Ordinal)
                ? "In file default_storage_config.json, key gondo_behaviour is given more than once"
                : "In file default_storage_config.json, key missing 'gondo_behaviour'";
        // Compared by its beginning, because the message about a missing file continues with the
        // reason.
        Assert.StartsWith(expected, Assert.Single(folder.Errors, e => !e.Contains("not valid JSON", StringComparison.Ordinal)));
        Assert.True(PlixParseJsonConfig.Stopped);
        // No frame has run since the parse, so the quit is requested but not yet carried out.
        Assert.True(host.Loop.QuitRequested);
        // app_config.json itself was fine, so its values stand; the program stops all the same.
        Assert.True(PlixAppParamsInside._loaded);
    }

    [Fact]
    public void A_missing_app_config_is_reported_with_the_reason()
    {
        using var folder = new ShippedFilesFolder(appConfig: null);
        using var host = new HeadlessHost();

        CreateParser();

        var error = Assert.Single(folder.Errors);
        Assert.StartsWith("PlixConfigParser: Отсутствует файл app_config.json! ", error);
        // Cuts off the fixed beginning, which already contains the file name. What is left is the
        // reason, and it must name the file again.
        Assert.Contains("app_config.json", error["PlixConfigParser: Отсутствует файл app_config.json! ".Length..]);
        Assert.True(host.Loop.QuitRequested);
        Assert.False(PlixParseJsonConfig.isInit);
    }

    [Fact]
    public void Files_behind_an_address_are_read_over_frames()
    {
        using var folder = new ShippedFilesFolder();
        using var host = new HeadlessHost();
        AppPaths.ProgramDirectory = new Uri(folder.ProgramDirectory).AbsoluteUri;
        var fired = 0;
        PlixParseJsonConfig.isParseEnd(() => fired++);

        CreateParser();
        // Nothing has been announced yet, unlike with files on disk, where the parse is over at
        // this point.
        Assert.Equal(0, fired);
        Assert.True(host.RunUntilRealtime(() => fired > 0));
        // Further frames after the end, to catch a second announcement.
        host.Step(5);

        Assert.Equal(1, fired);
        Assert.Equal("build-42", PlixAppParamsInside.inner_id);
        Assert.Empty(folder.Errors);
    }

    /// <summary>
    /// Behind an address a missing file arrives as empty text, so the message is the one for
    /// unreadable content, without the reason that a missing file on disk gets.
    /// </summary>
    [Fact]
    public void A_missing_file_behind_an_address_reads_as_empty_text()
    {
        using var folder = new ShippedFilesFolder(appConfig: null);
        using var host = new HeadlessHost();
        AppPaths.ProgramDirectory = new Uri(folder.ProgramDirectory).AbsoluteUri;

        CreateParser();

        Assert.True(host.RunUntilRealtime(() => PlixParseJsonConfig.Stopped));
        Assert.Equal(["No file app_config.json"], folder.Errors);
    }

    [Fact]
    public void An_empty_language_list_is_valid()
    {
        // Relies on the exact spelling of the list in ValidAppConfig; if that changes, Replace
        // finds nothing and the checks below fail on a list that is not empty.
        using var folder = new ShippedFilesFolder(ShippedFilesFolder.ValidAppConfig.Replace("""["EN", 5, "RU"]""", "[]", StringComparison.Ordinal));

        // An empty array passes, whereas an absent list or a plain string fails with the
        // missing-key message.
        Assert.True(PlixParseJsonConfig.ParseShippedFilesNow());
        Assert.Equal([], PlixAppParamsInside.availableLanguages!);
        Assert.Empty(new PlixAppParams().availableLanguages);
    }

    [Fact]
    public void The_files_are_read_once_a_process_and_the_parser_takes_the_start_up_checks_outcome()
    {
        using var folder = new ShippedFilesFolder();
        Assert.True(PlixParseJsonConfig.ParseShippedFilesNow());
        // Damaged after the check: a second read would stop the program.
        File.WriteAllText(Path.Combine(folder.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.APP_CONFIG_FILE), "{}");
        File.Delete(Path.Combine(folder.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE));
        using var host = new HeadlessHost();
        var fired = 0;

        CreateParser();
        // The parser has finished by now, so this runs at once; the three frames show that it does
        // not run again.
        PlixParseJsonConfig.isParseEnd(() => fired++);
        host.Step(3);

        Assert.Equal(1, fired);
        Assert.Empty(folder.Errors);
        Assert.False(host.Loop.QuitRequested);
        Assert.Equal("build-42", PlixAppParamsInside.inner_id);
    }

    [Fact]
    public void A_start_up_check_that_failed_stops_the_parser_made_later_without_reading_again()
    {
        using var folder = new ShippedFilesFolder(storageConfig: "{}");
        Assert.False(PlixParseJsonConfig.ParseShippedFilesNow());
        // Repaired after the failed check, so a second read would pass and the program would go
        // on.
        File.WriteAllText(Path.Combine(folder.ProgramDirectory, "ShippedFiles", PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE), ShippedFilesFolder.ValidStorageConfig);
        using var host = new HeadlessHost();

        CreateParser();
        host.Step();

        Assert.True(host.Loop.QuitRequested);
        // The parser made later keeps the message of the first check.
        Assert.Equal("In file default_storage_config.json, key missing 'gondo_behaviour'", PlixParseJsonConfig.FailureMessage);
        // Taking over the failure does not log it a second time.
        Assert.Single(folder.Errors);
    }

    [Fact]
    public void The_program_does_not_start_with_a_broken_shipped_file()
    {
        using var folder = new ShippedFilesFolder(storageConfig: "{}");
        var data = Path.Combine(folder.ProgramDirectory, "data");
        try
        {
            // The run time is limited to one second so that the test still ends if the program
            // does start.
            var code = ProgramHost.Run(new LaunchOptions { Headless = true, DataDirectory = data, RunSeconds = 1 });

            Assert.Equal(ExitCode.InvalidConfiguration, code);
            Assert.Contains(folder.Errors, e => e.StartsWith("Thumpmeter cannot start:", StringComparison.Ordinal));
            // No frame loop is left behind by the refused start.
            Assert.Null(FrameLoop.Current);
        }
        finally
        {
            // The data directory is static and would otherwise still point into the temporary
            // folder for later tests.
            AppPaths.SetDataDirectory(null);
        }
    }

    [Fact]
    public void The_shipped_files_of_the_program_pass()
    {
        // Walks up from the test's output directory until the solution file is found. Past the
        // root, Parent is null, and the check after the loop fails.
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (repository is not null && !File.Exists(Path.Combine(repository.FullName, "Thumpmeter.slnx")))
        {
            repository = repository.Parent;
        }

        Assert.NotNull(repository);
        using var folder = new ShippedFilesFolder();
        // Set after the folder is made, as the folder sets a program directory of its own. From
        // here on the folder serves to collect the errors while the files come from the source
        // tree.
        AppPaths.ProgramDirectory = Path.Combine(repository.FullName, "src", "Thumpmeter");

        Assert.True(PlixParseJsonConfig.ParseShippedFilesNow());
        Assert.Empty(folder.Errors);
        // The build talks to the reference configuration service on this machine unless a build says otherwise.
        Assert.Equal("http://127.0.0.1:5080", PlixAppParamsInside.main_acs_domain);
        // The reserve address is held to this machine but not to a particular port.
        Assert.StartsWith("http://127.0.0.1:", PlixAppParamsInside.reserve_acs_domain);
        Assert.Equal(["EN", "DE", "ES", "FR", "ZH", "JA", "RU", "KO", "IT", "PT"], PlixAppParamsInside.availableLanguages!);
    }
}
