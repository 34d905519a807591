using Thumpmeter.App;

namespace Thumpmeter.Tests.Architecture;

/// <summary>
/// The program's folders in layers: a type may use the types of its own folder, of any folder of a lower layer, and
/// of another folder of its own layer as long as no cycle of folders results; anything else is a named departure
/// below. Read from the built program's IL (every type reference) and symbols (the folder of each type's source).
/// </summary>
public sealed class LayeringTests
{
    /// <summary>A folder not in the table: a subsystem beside the measurement's (the rules under <see cref="FeatureLayer"/>).</summary>
    private const int FeatureLayer = 30;

    /// <summary>A folder's own views ("Levels/Views", "Tutorial/UI") not in the table: above the subsystems, below the screens.</summary>
    private const int FeatureViewLayer = 50;

    /// <summary>A screen's folder under Views/ not in the table ("Views/Analyser").</summary>
    private const int ScreenLayer = 60;

    /// <summary>
    /// The layers, top first. A new folder needs no row: a folder of its own is a subsystem (layer 30: it may use
    /// the subsystems, the window registry, the services and App, never a view, the scenes or the host), its
    /// "X/Views" or "X/UI" holds its views (layer 50), and "Views/X" is a screen (layer 60).
    /// </summary>
    private static readonly (string Folder, int Layer)[] Layers =
    [
        ("(entry)", 90), // Program.cs
        ("Host", 80),
        ("Scenes", 70),
        // Screens (Views/Start, Views/Result, Views/History, Views/Settings, Views/Notices, …) at ScreenLayer.
        ("Views/Visuals", FeatureViewLayer),
        ("Views/Controls", 42),
        ("Views", 42), // SceneUi, the scene's style
        // Subsystems (BassTest, Levels, Tracks, Tutorial, Analyser, Cabin, …) at FeatureLayer.
        ("Views/Windows", 25), // the window registry, which subsystems open their windows through
        ("Analytics", 24),
        ("Plugins", 23),
        ("Config", 22),
        ("Localization", 21),
        ("App", 10),
    ];

    /// <summary>
    /// Dependencies against the layers that the code has today, each by the type that has it: the next person to
    /// touch one moves it to where it belongs and deletes its row. Never add a row for new code.
    /// </summary>
    private static readonly (string Type, string Uses, string Why)[] Departures =
    [
        ("Thumpmeter.App.VerdoResourcesManager", "Analytics", "the bootstrap's rows start the services"),
        ("Thumpmeter.App.VerdoResourcesManager", "Config", "the bootstrap's rows start the services"),
        ("Thumpmeter.App.VerdoResourcesManager", "Plugins", "the bootstrap's rows start the services"),
        ("Thumpmeter.App.PlixLoggerConsole", "Localization", "the developer console's caption"),
        ("Thumpmeter.Localization.AcsTextChanger", "Config", "texts that the remote configuration replaces"),
        ("Thumpmeter.Localization.OfferedLanguagesSource", "Config", "the build's languages come from the shipped settings"),
        ("PlixManager.Manager", "Analytics", "the ads facade reports its events"),
        ("Thumpmeter.Config.AcsCustomDataSet", "Views/Controls", "a configuration value raised as a control's event"),
        ("Thumpmeter.Config.GCCconfigsHandler", "Views/Notices", "the loading notice while the remote configuration answers"),
        ("AnalyticsBridge.ButtonSetAnalyticsKey", "Views/Controls", "a button component of the analytics"),
        ("AnalyticsBridge.SendAnalyticsButton", "Views/Controls", "a button component of the analytics"),
        ("GDPRController.TermsButton", "Views/Controls", "a button component of the consent bridge"),
        ("Thumpmeter.Plugins.Connectivity.ButtonInternetCheck", "Views/Controls", "a button component of the reachability bridge"),
        ("Thumpmeter.Analytics.ScoreAnalyticsWord", "BassTest", "the score's word in the analytics events"),
        ("Thumpmeter.Tracks.MusicAdder", "Views/Controls", "the import's feature switch"),
        ("Thumpmeter.AudioSampler", "Views/Visuals", "the sampler feeds the visuals' analysis"),
        ("Thumpmeter.AudioEventListener", "Views/Visuals", "the visuals' frequency events"),
        ("Thumpmeter.Levels.ChartPng", "Levels/Views", "the exported chart draws the response chart"),
        ("Thumpmeter.Views.Windows.PanelsWindow", "Views/Controls", "the panel window's own buttons"),
    ];

    [Fact]
    public void Every_folder_uses_only_its_layer_and_those_below_without_a_cycle()
    {
        var program = ProgramTypes.Load(typeof(ExitCode).Assembly.Location);
        // The folders come from the program's symbols: without them every type would be in no folder and pass.
        Assert.Equal("Host", program.FolderOf(program.Module.GetType(typeof(Thumpmeter.Host.ProgramHost).FullName)));
        var problems = new List<string>();
        var used = new HashSet<(string Type, string Uses)>();
        var edges = new Dictionary<(string From, string To), string>();
        foreach (var type in program.Types)
        {
            var from = program.FolderOf(type);
            foreach (var target in program.References(type))
            {
                var to = program.FolderOf(target);
                if (to == from)
                {
                    continue;
                }

                if (Departures.Any(d => d.Type == type.FullName && d.Uses == to))
                {
                    used.Add((type.FullName, to));
                    continue;
                }

                if (LayerOf(to) > LayerOf(from))
                {
                    problems.Add($"{type.FullName} ({from}, layer {LayerOf(from)}) uses {target.FullName} ({to}, layer {LayerOf(to)}): "
                        + "a folder may use only its own layer and those below (the table in LayeringTests)");
                }
                else
                {
                    edges.TryAdd((from, to), $"{type.FullName} uses {target.FullName}");
                }
            }
        }

        problems.AddRange(Cycles(edges).Select(cycle => "the folders use each other in a cycle: " + cycle));
        problems.AddRange(Departures.Where(d => !used.Contains((d.Type, d.Uses)))
            .Select(d => $"the departure {d.Type} → {d.Uses} is gone: delete its row"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static int LayerOf(string folder)
    {
        foreach (var (name, layer) in Layers)
        {
            if (name == folder)
            {
                return layer;
            }
        }

        return folder.StartsWith("Views/", StringComparison.Ordinal) ? ScreenLayer
            : folder.EndsWith("/Views", StringComparison.Ordinal) || folder.EndsWith("/UI", StringComparison.Ordinal) ? FeatureViewLayer
            : FeatureLayer;
    }

    /// <summary>Each cycle of folders once, as "A → B → A (A: type uses type; …)".</summary>
    private static IEnumerable<string> Cycles(Dictionary<(string From, string To), string> edges)
    {
        var next = edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Order().ToList());
        var reported = new HashSet<string>();
        foreach (var start in next.Keys.Order())
        {
            var path = new List<string> { start };
            foreach (var cycle in Walk(start, path))
            {
                var key = string.Join(",", cycle.Order());
                if (reported.Add(key))
                {
                    var why = cycle.Zip(cycle.Skip(1).Append(cycle[0])).Select(e => edges[e]);
                    yield return $"{string.Join(" → ", cycle.Append(cycle[0]))} ({string.Join("; ", why)})";
                }
            }
        }

        IEnumerable<List<string>> Walk(string at, List<string> path)
        {
            foreach (var to in next.GetValueOrDefault(at) ?? [])
            {
                if (to == path[0])
                {
                    yield return [.. path];
                }
                else if (!path.Contains(to) && string.CompareOrdinal(to, path[0]) > 0)
                {
                    path.Add(to);
                    foreach (var cycle in Walk(to, path))
                    {
                        yield return cycle;
                    }

                    path.RemoveAt(path.Count - 1);
                }
            }
        }
    }
}
