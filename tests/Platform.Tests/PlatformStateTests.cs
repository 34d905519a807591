using System.Reflection;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests;

/// <summary>
/// The engine's tests start from a fresh platform: every headless host resets it when disposed, and every static
/// field of the platform that can change is put back by <see cref="PlatformState.ResetAll"/> or exempt for a reason.
/// </summary>
public sealed class PlatformStateTests
{
    private static readonly Assembly[] Assemblies = [typeof(HeadlessHost).Assembly, typeof(Thumpmeter.Platform.Desktop.Dialogs.FileBrowserTexts).Assembly];

    [Fact]
    public void Every_static_field_and_static_collection_of_the_platform_is_put_back_by_the_reset_or_exempt_for_a_reason()
    {
        var exempt = PlatformState.Exempt.Select(e => e.Field).ToHashSet();

        var problems = StaticStateGuard.Check(StaticStateGuard.FieldsOf(Assemblies), exempt, PlatformState.ResetAll);

        Assert.True(problems.Count == 0, "Checked field by field (a change, PlatformState.ResetAll, a comparison with a fresh snapshot):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_headless_host_of_the_engine_tests_resets_the_platform_when_disposed()
    {
        Assert.Contains((Action)PlatformState.ResetAll, HeadlessHost.ResetsOnDispose);
        using (new HeadlessHost())
        {
            Application.Language = new System.Globalization.CultureInfo("de-DE");
        }

        Assert.NotEqual("de-DE", Application.Language.Name);
    }
}
