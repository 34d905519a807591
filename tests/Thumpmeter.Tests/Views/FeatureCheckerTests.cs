/*
 * Checks how a feature's first use is remembered in the preferences and announced through two
 * events. Make builds a checker whose events are written to a list, so the tests can compare both
 * the kind and the order of what was raised. The mark is stored under "Feature_" followed by the
 * key, and a second host over the same data directory plays the part of a restart.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Tests.Views;

public class FeatureCheckerTests
{
    /// <summary>
    /// The active state is set before the component is added. With active false the check on enable
    /// waits until the test shows the object, while with true it runs during AddComponent, when the
    /// listeners are already attached.
    /// </summary>
    private static (FeatureChecker Checker, List<string> Events) Make(string key, bool checkOnEnable, bool active = true)
    {
        var events = new List<string>();
        var obj = new SceneObject("AddMusic");
        obj.SetActive(active);
        var checker = obj.AddComponent<FeatureChecker>(c =>
        {
            c.key = key;
            c.checkOnEnable = checkOnEnable;
            c.featureUsed.AddListener(() => events.Add("used"));
            c.featureNotUsed.AddListener(() => events.Add("not used"));
        });
        return (checker, events);
    }

    [Fact]
    public void Mark_is_checked_each_time_the_object_shows_and_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("thumpmeter-features-").FullName;
        try
        {
            using (var host = new HeadlessHost(dataDirectory: dir))
            {
                var (checker, events) = Make("AddMusic", checkOnEnable: true);
                Assert.Equal(["not used"], events);
                checker.UseFeature();
                Assert.Equal(["not used", "used"], events);
                Assert.Equal(1, Preferences.GetInt("Feature_AddMusic"));
                // Showing the object again repeats the check and now finds the mark, which adds
                // the second "used".
                checker.SceneObject.SetActive(false);
                checker.SceneObject.SetActive(true);
                Assert.Equal(["not used", "used", "used"], events);
                Assert.True(FeatureChecker.Check("AddMusic"));
                Assert.False(FeatureChecker.Check("Other"));
            }

            // The first host is disposed before this one opens the directory, so the mark can only
            // come from what was saved there.
            using (var host = new HeadlessHost(dataDirectory: dir))
            {
                var (_, events) = Make("AddMusic", checkOnEnable: true);
                Assert.Equal(["used"], events);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_check_on_enable_nothing_is_raised_but_use_still_marks()
    {
        using var host = new HeadlessHost();
        var (checker, events) = Make("Tutorial", checkOnEnable: false);
        // With checkOnEnable off, even an explicit check raises nothing. UseFeature ignores that
        // flag: it stores the mark and raises "used".
        checker.CustomCheck();
        Assert.Empty(events);
        checker.UseFeature();
        Assert.Equal(["used"], events);
        Assert.True(Preferences.HasKey("Feature_Tutorial"));
    }

    [Fact]
    public void Empty_name_uses_the_bare_prefix()
    {
        using var host = new HeadlessHost();
        // The object starts hidden, so the first "used" comes from UseFeature and the second from
        // the check when it is shown.
        var (checker, events) = Make(string.Empty, checkOnEnable: true, active: false);
        checker.UseFeature();
        Assert.True(Preferences.HasKey("Feature_"));
        checker.SceneObject.SetActive(true);
        Assert.Equal(["used", "used"], events);
    }
}
