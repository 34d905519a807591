/*
 * Uses reflection to find static fields that can change in the program's assemblies, and demands
 * that each one's type is covered by a ProcessState step or listed in the exemption table. A
 * second test checks that both tables still match the code, since the exemptions are plain strings
 * the compiler can't verify. A third shows that disposing a headless host really runs the reset.
 * When a new static field makes the first test fail, either add its type to a reset step or exempt
 * it with a reason.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Thumpmeter.App;
using Thumpmeter.Platform.Testing;
using Thumpmeter.TestSupport;
using Thumpmeter.Tracks;

namespace Thumpmeter.Tests;

/// <summary>
/// No process-wide state can leak from one test into the next: every type of the program and its platform with a
/// static field that can change is reset by <see cref="ProcessState.ResetAll"/>, which every headless host runs
/// when disposed, or is exempt below for a reason.
/// </summary>
public class ProcessStateTests
{
    /// <summary>Types (all their fields, or the fields named) whose state the reset leaves alone, and why.</summary>
    private static readonly (string Type, string[] Fields, string Reason)[] Exempt =
    [
        ("Thumpmeter.Platform.Timing.FrameLoop", [], "the running loop: its dispose clears it"),
        ("Thumpmeter.Platform.Ui.UiRuntime", [], "the running loop's UI: cleared with its loop"),
        ("Thumpmeter.Platform.Audio.AudioSystem", [], "the running audio system: its dispose clears it"),
        ("Thumpmeter.Platform.Desktop.Windowing.DesktopWindow", [], "the open window: its dispose clears it"),
        ("Thumpmeter.Platform.Desktop.NativeNoise", [], "the error stream's redirection: each scope undoes its own"),
        ("Thumpmeter.Platform.Android.JavaRegistry", [], "a count of live references, each released by its owner"),
        ("Thumpmeter.Platform.Android.FilePicker", ["_open"], "re-entrancy guard of an open pick"),
        ("Thumpmeter.Platform.Core.Lifecycle", [], "re-entrancy guard of a batch of hooks (per thread)"),
        ("Thumpmeter.Platform.Logging.PlatformLog", [], "the log's listeners and console switch: each capture removes and restores its own, and may span hosts"),
        ("Thumpmeter.Platform.ImmediateGui.Gui", [], "per-pass GUI state, reset when a loop installs its UI"),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout", [], "per-pass GUI layout state"),
        ("Thumpmeter.Platform.Ui.LayoutSystem", [], "scratch arrays and re-entrancy guard of one layout pass; its version only grows"),
        ("Thumpmeter.Platform.Ui.Canvas", [], "a sequence number that only grows"),
        ("Thumpmeter.NativePlugins.Analytics.AnalyticsPlugin", ["_exitHooked"], "the process-exit flush, hooked once per process"),
        ("Thumpmeter.Plugins.Bridge.PluginCreation", [], "re-entrancy guard of a plugin's creation (per thread)"),
        ("Thumpmeter.RoutineHandler", [], "scene singleton, made again when its object is gone"),
        ("Thumpmeter.AudioSampler", [], "scene singleton, cleared by its component's destroy (the host's dispose destroys the scene)"),
        ("Thumpmeter.BassTesterController", [], "scene singleton, cleared by its component's destroy"),
        ("Thumpmeter.Tracks.TrackManager", [], "scene singleton, cleared by its component's destroy"),
        ("Thumpmeter.Levels.SplMeter", [], "scene singleton, cleared by its component's destroy"),
        ("Thumpmeter.Config.GCCStaticData", ["<url_timeOut>k__BackingField", "<RealTime>k__BackingField"],
            "the remote-configuration rig's time-out and clock, which it sets and puts back itself"),
        ("Thumpmeter.Config.GCCStaticData", ["<version_app>k__BackingField"], "the program's version, never written after start"),
    ];

    /// <summary>
    /// Each assembly is reached through one type it contains; types in an assembly not listed here
    /// are not examined.
    /// </summary>
    private static readonly Assembly[] Assemblies =
    [
        typeof(HeadlessHost).Assembly,
        typeof(Platform.Desktop.Dialogs.FileBrowserTexts).Assembly,
        typeof(NativePlugins.DesktopPlugins).Assembly,
        typeof(VerdoResourcesManager).Assembly,
    ];

    [Fact]
    public void Every_type_with_changeable_static_state_is_reset_between_tests_or_exempt_for_a_reason()
    {
        // Coverage is counted by type: once a step names a type, its fields are not compared one
        // by one, so a field added to it must be added to that step's reset by hand.
        var covered = ProcessState.Steps.SelectMany(s => s.Covers).ToHashSet();
        var leaks = new List<string>();
        foreach (var type in Assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t)))
        {
            // An entry without field names exempts the whole type, one with names only those
            // fields. FilePicker's _open is let through, for instance, but a second changeable
            // static there would be reported. Several entries for one type add up, as the two for
            // GCCStaticData do.
            var fields = MutableStatics(type)
                .Where(f => !Exempt.Any(e => e.Type == type.FullName && (e.Fields.Length == 0 || e.Fields.Contains(f))))
                .ToArray();
            if (fields.Length > 0 && !covered.Contains(type))
            {
                // Leaks are collected and shown together, so one run lists all types that need
                // attention.
                leaks.Add($"{type.FullName}: {string.Join(", ", fields)}");
            }
        }

        Assert.True(leaks.Count == 0, "Static state neither reset by ProcessState.ResetAll nor exempt:\n" + string.Join("\n", leaks));
    }

    [Fact]
    public void The_tables_name_only_types_that_exist_and_hold_such_state()
    {
        // The filter is needed here too: names such as <Module> occur in each assembly, and
        // ToDictionary throws on a duplicate key.
        var types = Assemblies.SelectMany(a => a.GetTypes()).Where(t => !IsCompilerGenerated(t)).ToDictionary(t => t.FullName!);
        Assert.All(Exempt, e =>
        {
            // Fails when an exempted type was renamed, moved or removed, and shows the stale name.
            Assert.True(types.TryGetValue(e.Type, out var type), e.Type);
            // What Except leaves over are exempted names that are no longer changeable static
            // fields, for example after one was renamed or made read-only.
            Assert.Empty(e.Fields.Except(MutableStatics(type!)));
        });
        // A reset may also empty a read-only collection (a static field that is never replaced).
        Assert.All(ProcessState.Steps.SelectMany(s => s.Covers), t =>
            Assert.Contains(t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly), f => !f.IsLiteral));
    }

    [Fact]
    public void Every_headless_host_resets_the_process_state_when_disposed()
    {
        // The cast gives the method group a delegate type; delegates to the same static method
        // compare equal, so Contains finds it without sharing an instance.
        Assert.Contains((Action)ProcessState.ResetAll, HeadlessHost.ResetsOnDispose);
        using (new HeadlessHost())
        {
            // Any covered setting would do as a probe: it is changed while the host lives, and
            // must be back at its 60 s default once the using block has disposed the host.
            IsolatedDecode.TimeLimit = TimeSpan.FromSeconds(1);
        }

        Assert.Equal(TimeSpan.FromSeconds(60), IsolatedDecode.TimeLimit);
    }

    /// <summary>Static fields that are neither read-only nor constant, auto-property backing fields and field-like events included.</summary>
    private static IEnumerable<string> MutableStatics(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => f.Name);

    /// <summary>
    /// True for types the compiler makes, such as closures and lambda caches, whose static fields
    /// are not program state. The '&lt;' test catches those without the attribute, since no C#
    /// identifier can contain that character; generic types are named with a backtick and pass.
    /// </summary>
    private static bool IsCompilerGenerated(Type type)
    {
        // Walks outward through the enclosing types, because a type nested in a generated one need
        // not carry the attribute itself.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<'))
            {
                return true;
            }
        }

        return false;
    }
}
