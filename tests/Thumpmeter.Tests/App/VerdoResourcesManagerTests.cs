/*
 * Checks the start-up component that reads a list of plugin names from text resources, starts the
 * matching plugins, reports the end of initialisation and moves on to scene one. A test writes its
 * own plugin list into a temporary resource folder, sets up shipped files through
 * ShippedFilesFolder and calls Start, which loads a small two-scene program. Results are read from
 * static instances, logged lines and the active scene. Callbacks must be registered before Start
 * to be seen as early ones. The constructor and Dispose reset the static state and the resource
 * override around each test.
 */
using PlixNetworkReachability;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.Platform.Android;
using Thumpmeter.Config;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Tests.Config;

namespace Thumpmeter.Tests.App;

public sealed class VerdoResourcesManagerTests : IDisposable
{
    private const string Prefix = "VerdoResourceManager: ";

    private readonly bool _console = PlatformLog.ConsoleEnabled;
    /// <summary>
    /// The override in force before the test. Dispose puts it back, and the last test uses it to
    /// reach the program's own resources.
    /// </summary>
    private readonly string? _resources = TextResources.DirectoryOverride;
    private readonly DirectoryInfo _resourceRoot = Directory.CreateTempSubdirectory("thumpmeter-custom-code-");

    public VerdoResourcesManagerTests()
    {
        PlatformLog.ConsoleEnabled = false;
        ProcessState.ResetAll();
        // Follows the reset because plugins look up their Java classes in the registry; a missing
        // class makes the plugin fail with an exception, as one test below shows.
        DesktopPlugins.Register(new DesktopPluginSettings());
        TextResources.DirectoryOverride = _resourceRoot.FullName;
    }

    public void Dispose()
    {
        // The override is put back before the folder it pointed to is deleted.
        TextResources.DirectoryOverride = _resources;
        ProcessState.ResetAll();
        PlatformLog.ConsoleEnabled = _console;
        _resourceRoot.Delete(true);
    }

    /// <summary>The plugin list of the build under test: one text resource per name.</summary>
    private void ListPlugins(params string[] names)
    {
        // Created even when no names are given, so an empty plugin list is an existing folder
        // without files.
        var folder = Directory.CreateDirectory(Path.Combine(_resourceRoot.FullName, VerdoResourcesManager.CUSTOM_ITEM_PATH)).FullName;
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(folder, name + ".txt"), "plugin");
        }
    }

    /// <summary>
    /// The configure action is handed to AddComponent so that fields are set before the component
    /// starts. Start-up has already run when this returns, so callers can check its results without
    /// a step; the change to "Next", at index 1, takes a further frame.
    /// </summary>
    private static HeadlessHost Start(Action<VerdoResourcesManager>? configure = null, string firstScene = VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME)
    {
        var host = new HeadlessHost([
            new SceneDefinition(firstScene, _ => new SceneObject("Bootstrap").AddComponent(configure)),
            new SceneDefinition("Next", scene => _ = new SceneObject("NextMarker")),
        ]);
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Picks out the bootstrap's summary lines. Their number tells how many times start-up got as
    /// far as logging the plugin list.
    /// </summary>
    private static List<string> StartLines(ShippedFilesFolder folder) =>
        folder.Lines.Where(l => l.Text.StartsWith(Prefix + "Starts with plugins:", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    [Fact]
    public void Start_up_parses_first_creates_the_console_last_logs_the_list_loads_scene_one_and_then_ends()
    {
        using var folder = new ShippedFilesFolder();
        ListPlugins("PlixLoggerConsole", "Internet", "Manager", "Zebra");
        var order = new List<string>();
        // Registered before start-up, so it is kept and called during it, ahead of the EndInit
        // event and while isInit is still false.
        VerdoResourcesManager.isInitPlugin(() => order.Add($"early, isInit={VerdoResourcesManager.isInit}"));
        VerdoResourcesManager.EndInit += () => order.Add("event");

        using var host = Start();
        var boot = VerdoResourcesManager.Instance!;

        Assert.Equal("PlixConfigsParser", PlixParseJsonConfig.Instance!.SceneObject.Name);
        Assert.True(PlixParseJsonConfig.isInit);
        // PlixLoggerConsole was listed first but is moved behind the others. Zebra stays in the
        // list although no plugin of that name exists; it is only skipped with a warning.
        Assert.Equal(["Internet", "Manager", "Zebra", "PlixLoggerConsole"], boot.classes!);
        var console = PlixLoggerConsole.Instance!;
        Assert.Equal("PlixLogger", console.SceneObject.Name);
        // The files are read without waiting, so the list is logged before the parser's own line is added.
        Assert.Equal("PlixNetworkReachability", Internet.Instance!.SceneObject.Name);
        Assert.Equal("PlixManager", PlixManager.Manager.Instance!.SceneObject.Name);
        Assert.Equal([Prefix + "Starts with plugins:\n    PlixNetwork Reachability\n    Plix Manager\n    Plix Logger"], StartLines(folder));
        // The parser adds its name after the summary was logged. The logger's entry has no line
        // break behind it, so the two run together in this text.
        Assert.Equal("    PlixNetwork Reachability\n    Plix Manager\n    Plix Logger    Plix Configs Parser\n", boot.pluginsNames);
        Assert.Contains((LogType.Warning, Prefix + "Unknown plugin 'Zebra' in CustomCode; skipped"), folder.Lines);
        Assert.Equal(["early, isInit=False", "event"], order);
        Assert.True(VerdoResourcesManager.isInit && VerdoResourcesManager.isLoadScript);
        Assert.False(VerdoResourcesManager.isLoading);

        var late = 0;
        // Registered after the end of start-up, so it is called at once, during the registration
        // itself.
        VerdoResourcesManager.isInitPlugin(() => late++);
        Assert.Equal(1, late);

        host.Step();
        Assert.Equal("Next", host.Loop.Scenes.ActiveScene.Name);
        Assert.True(boot.IsAlive && console.IsAlive && PlixParseJsonConfig.Instance!.IsAlive);
        Assert.All(new Component[] { boot, console, PlixParseJsonConfig.Instance!, Internet.Instance! },
            c => Assert.Same(host.Loop.Scenes.PersistentScene, c.SceneObject.Scene));
        // Further frames must not repeat the callbacks or the start-up.
        host.Step(3);
        Assert.Equal(["early, isInit=False", "event"], order);
        Assert.Equal(1, late);
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_plugin_whose_java_class_is_missing_is_logged_by_the_bootstrap_which_starts_the_next_one()
    {
        using var folder = new ShippedFilesFolder();
        ListPlugins("Internet", "PlixLoggerConsole");
        // Makes the Internet plugin fail while it starts. Its exception is logged, its name is
        // missing from the summary, and the console listed with it still starts.
        JavaRegistry.Unregister(AndroidBridge.JAVA_CLASS_NAME);
        try
        {
            using var host = Start();

            Assert.Equal([(LogType.Exception, "JavaException: java.lang.ClassNotFoundException: " + AndroidBridge.JAVA_CLASS_NAME)],
                folder.Lines.Where(l => l.Type == LogType.Exception));
            Assert.Equal([Prefix + "Starts with plugins:\n    Plix Logger"], StartLines(folder));
            Assert.NotNull(PlixLoggerConsole.Instance);
            Assert.True(VerdoResourcesManager.isInit);
        }
        finally
        {
            // The registry is shared by the process, so the classes are put back even if an
            // assertion failed.
            DesktopPlugins.Register(new DesktopPluginSettings());
        }
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void The_console_only_when_enabled_and_scene_one_only_when_asked_from_the_start_up_scene(bool consoleEnabled, bool otherSceneName, bool loadNext)
    {
        using var folder = new ShippedFilesFolder();
        // The flag and the list are set against each other: listed but disabled in the first row,
        // enabled but not listed in the others. The console needs both, so no row creates it.
        ListPlugins(consoleEnabled ? [] : ["PlixLoggerConsole"]);
        var ended = 0;
        VerdoResourcesManager.isInitPlugin(() => ended++);

        using var host = Start(b =>
        {
            b.enablePlixLogger = consoleEnabled;
            b.shouldLoadNextScene = loadNext;
        }, otherSceneName ? "SomewhereElse" : VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME);
        var first = host.Loop.Scenes.ActiveScene.Name;
        host.Step(2);

        Assert.Null(PlixLoggerConsole.Instance);
        Assert.Null(SceneObject.Find("PlixLogger"));
        Assert.Equal([Prefix + "Starts with plugins:\n"], StartLines(folder));
        // Only the first row leads to "Next"; the other two do not ask for it and stay in their
        // first scene.
        Assert.Equal(loadNext && !otherSceneName ? "Next" : first, host.Loop.Scenes.ActiveScene.Name);
        Assert.Equal(1, ended);
        Assert.True(VerdoResourcesManager.isInit);
    }

    [Fact]
    public void Debug_flags_are_set_only_with_the_debug_menu_and_only_those_asked_for()
    {
        using var folder = new ShippedFilesFolder();
        // The debug menu is left off here, and that alone keeps every flag false, including those
        // not switched off by the component.
        using (Start(b => b.gdprControllerDebugMode = false))
        {
            Assert.False(VerdoResourcesManager.enableDebugMenu || PlixParseJsonConfig.DebugMode);
            Assert.False(VerdoResourcesManager.analyticsManagerEnableDebugMode || VerdoResourcesManager.plixManagerEnableDebugMode
                || VerdoResourcesManager.gdprControllerEnableDebugMode || VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode);
        }

        // The static state outlives the disposed host. Without these resets the second Start would
        // meet the results of the first.
        VerdoResourcesManager.Reset();
        PlixParseJsonConfig.Reset();
        using (Start(b => { b.debugMenu = true; b.gdprControllerDebugMode = false; }))
        {
            Assert.True(VerdoResourcesManager.enableDebugMenu && PlixParseJsonConfig.DebugMode);
            // These were not set in the configure action, so they are on by default and take
            // effect once the debug menu is on.
            Assert.True(VerdoResourcesManager.analyticsManagerEnableDebugMode && VerdoResourcesManager.plixManagerEnableDebugMode
                && VerdoResourcesManager.plixNetworkReachabilityEnableDebugMode);
            Assert.False(VerdoResourcesManager.gdprControllerEnableDebugMode);
        }
    }

    [Fact]
    public void A_second_bootstrap_destroys_itself_and_starts_nothing_again()
    {
        using var folder = new ShippedFilesFolder();
        ListPlugins("PlixLoggerConsole");
        var ended = 0;
        VerdoResourcesManager.isInitPlugin(() => ended++);
        using var host = Start();
        var first = VerdoResourcesManager.Instance!;
        var console = PlixLoggerConsole.Instance!;
        host.Step();

        // Added after the first has finished and the scene has changed. It must remove itself
        // without a second summary line, console or callback.
        var second = new SceneObject("Bootstrap").AddComponent<VerdoResourcesManager>();
        host.Step();

        Assert.False(second.IsAlive);
        Assert.Same(first, VerdoResourcesManager.Instance);
        Assert.Same(console, PlixLoggerConsole.Instance);
        Assert.Single(SceneObject.FindAll<PlixLoggerConsole>());
        Assert.Single(StartLines(folder));
        Assert.Equal("Next", host.Loop.Scenes.ActiveScene.Name);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_bad_shipped_configuration_stops_start_up_before_any_plugin()
    {
        // Leaves out the application configuration, so the parser stops. As it runs before the
        // plugins, no list is logged, no callback is called and the scene does not change.
        using var folder = new ShippedFilesFolder(appConfig: null);
        ListPlugins("PlixLoggerConsole");
        var ended = 0;
        VerdoResourcesManager.isInitPlugin(() => ended++);
        using var host = Start();
        host.Step(2);

        Assert.True(PlixParseJsonConfig.Stopped);
        Assert.Null(VerdoResourcesManager.Instance);
        Assert.Null(PlixLoggerConsole.Instance);
        Assert.Empty(StartLines(folder));
        Assert.Equal(VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME, host.Loop.Scenes.ActiveScene.Name);
        Assert.Equal(0, ended);
        Assert.False(VerdoResourcesManager.isInit);
    }

    [Fact]
    public void The_program_starts_in_the_start_up_scene_which_ships_its_plugins_and_leads_to_the_bass_test()
    {
        // Goes back to the program's own resources, since the constructor had pointed to the
        // temporary folder.
        TextResources.DirectoryOverride = _resources;
        Assert.Equal(VerdoResourcesManager.CUSTOM_CODE_SCENE_NAME, BuildList.Scenes[BuildList.StartIndex].Name);
        // Index 1 is the scene the bootstrap loads when it is done, so the order of the build list
        // decides where the program goes.
        Assert.Equal(MainScene.SceneName, BuildList.Scenes[1].Name);
        // Compares names and order exactly, so a plugin resource added or removed has to be
        // entered here too.
        Assert.Equal(["EventManager", "Internet", "Manager", "PlixLoggerConsole", "Policy"], TextResources.LoadAll(VerdoResourcesManager.CUSTOM_ITEM_PATH).Select(r => r.Name));
    }
}
