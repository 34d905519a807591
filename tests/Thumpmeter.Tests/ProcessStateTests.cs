/*
 * Finds the changeable static fields of four assemblies by reflection, through StaticStateGuard,
 * and holds them against ProcessState.Steps and two tables of exemptions. One test compares names
 * only, the next changes the fields and runs the real reset, a third looks for stale or double
 * entries in the tables, and the last shows that disposing of a headless host triggers the reset.
 * A new static field therefore fails here until its type is covered by a step that restores it, or
 * its full name is exempt.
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
    /// <summary>
    /// Reasons are for the reader: the tests compare the field names and never look at these texts.
    /// </summary>
    private const string SceneSingleton = "scene singleton, cleared by its component's destroy (the host's dispose destroys the scene)";
    private const string ConstantTable = "a constant table, filled when its type starts and only read";

    /// <summary>
    /// The program's static fields that <see cref="ProcessState.ResetAll"/> leaves alone, each with the reason (the
    /// platform's are <see cref="PlatformState.Exempt"/>). Every other field is checked one by one.
    /// </summary>
    private static readonly (string Field, string Reason)[] Exempt =
    [
        ("Thumpmeter.NativePlugins.Analytics.AnalyticsPlugin._exitHooked", "the process-exit flush, hooked once per process"),
        ("Thumpmeter.NativePlugins.Ads.AdsPlugin._generation", "a generation number that only grows: a reset drops the callbacks of the one before"),
        ("Thumpmeter.NativePlugins.Hosting.PluginThread.All", "every plugin's thread, one per plugin for the process, for the end's wait"),
        ("Thumpmeter.Plugins.Bridge.PluginCreation._taken", "re-entrancy guard of a plugin's creation (per thread)"),
        ("Thumpmeter.RoutineHandler.instance", "scene singleton, made again when its object is gone"),
        ("Thumpmeter.AudioSampler.instance", SceneSingleton),
        ("Thumpmeter.BassTesterController._instance", SceneSingleton),
        ("Thumpmeter.Tracks.TrackManager._instance", SceneSingleton),
        ("Thumpmeter.Levels.SplMeter._instance", SceneSingleton),
        ("Thumpmeter.Config.GCCStaticData.<url_timeOut>k__BackingField", "the remote-configuration rig's time-out, which it sets and puts back itself"),
        ("Thumpmeter.Config.GCCStaticData.<RealTime>k__BackingField", "the remote-configuration rig's clock, which it sets and puts back itself"),
        ("Thumpmeter.Config.GCCStaticData.<version_app>k__BackingField", "the program's version, never written after start"),
        ("Thumpmeter.App.VerdoResourcesManager.plugins", "the bootstrap's table of plugin rows, " + ConstantTable),
        ("Thumpmeter.App.VerdoResourcesManager.absentPlugins", "the plugins this build does not contain, " + ConstantTable),
        ("Thumpmeter.Localization.DeviceLanguage.ByIsoCode", ConstantTable),
        ("Thumpmeter.Localization.LocalText.BuiltInTrackKeys", ConstantTable),
        ("Thumpmeter.Localization.Localizator.<LanguageKeyCompare>k__BackingField", ConstantTable),
        ("Thumpmeter.Tracks.MusicAdder.audioDictionary", ConstantTable),
        ("Thumpmeter.Tracks.TrackNames.WindowsDeviceNames", ConstantTable),
    ];

    /// <summary>
    /// The scanned assemblies include the platform's, so the tests need both tables together; with
    /// Exempt alone, the platform's exempt fields would be reported as leaks.
    /// </summary>
    private static IEnumerable<(string Field, string Reason)> AllExempt => Exempt.Concat(PlatformState.Exempt);

    /// <summary>
    /// Each assembly is reached through one type that lives in it. Static fields of an assembly not
    /// listed here are not looked at, so a new one needs its own entry.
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
        // Coverage goes by type but exemption by single field. A type with two changeable fields,
        // one of them exempt, still needs a step that covers it, or the other field is reported.
        var covered = ProcessState.Steps.SelectMany(s => s.Covers).Select(StaticStateGuard.NameOf).ToHashSet();
        var exempt = AllExempt.Select(e => e.Field).ToHashSet();
        // What is left is grouped into one line per type, such as "Some.Type: _a, _b", so the
        // failure names the type that a step has to cover.
        var leaks = StaticStateGuard.FieldsOf(Assemblies)
            .Where(f => !exempt.Contains(f.Name) && !covered.Contains(StaticStateGuard.NameOf(f.Type)))
            .GroupBy(f => StaticStateGuard.NameOf(f.Type))
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(f => f.Field.Name))}")
            .ToList();

        Assert.True(leaks.Count == 0, "Static state of a type that ProcessState.Steps does not list, nor exempt:\n" + string.Join("\n", leaks));
    }

    [Fact]
    public void Every_static_field_and_static_collection_is_put_back_by_the_reset_or_exempt_for_a_reason()
    {
        // The test above takes the Covers lists at their word; this one checks the effect. The
        // reset is handed over as a delegate because the guard has to run it between changing a
        // field and comparing it.
        var problems = StaticStateGuard.Check(StaticStateGuard.FieldsOf(Assemblies), AllExempt.Select(e => e.Field).ToHashSet(), ProcessState.ResetAll);

        Assert.True(problems.Count == 0, "Checked field by field (a change, ProcessState.ResetAll, a comparison with a fresh snapshot):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_tables_name_only_types_that_exist_and_hold_such_state()
    {
        // The names come from the same scan as in the tests above, so an entry whose field was
        // renamed, removed or made unchangeable fails here instead of lingering in the table.
        var fields = StaticStateGuard.FieldsOf(Assemblies).Select(f => f.Name).ToHashSet();
        Assert.All(AllExempt, e => Assert.True(fields.Contains(e.Field), $"{e.Field} is exempt but holds no changeable state"));
        // Runs over both tables joined, so a field listed once in each fails too.
        Assert.Distinct(AllExempt.Select(e => e.Field));
        // A reset may also empty a read-only collection (a static field that is never replaced).
        Assert.All(ProcessState.Steps.SelectMany(s => s.Covers), t =>
            Assert.Contains(t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly), f => !f.IsLiteral));
    }

    [Fact]
    public void Every_headless_host_resets_the_process_state_when_disposed()
    {
        // Two delegates made from the same static method are equal, so this finds the reset even
        // though the cast creates a new Action.
        Assert.Contains((Action)ProcessState.ResetAll, HeadlessHost.ResetsOnDispose);
        using (new HeadlessHost())
        {
            // Any value other than the default of 60 seconds would do: it only has to be gone
            // after the dispose.
            IsolatedDecode.TimeLimit = TimeSpan.FromSeconds(1);
        }

        // Only the host's dispose lies between the write and this line, so the default can have
        // come back only through it.
        Assert.Equal(TimeSpan.FromSeconds(60), IsolatedDecode.TimeLimit);
    }
}
