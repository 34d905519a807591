/*
 * Checks the two readers of the remote "offers" configuration: ACS_Switcher, which shows the
 * object whose key equals a configured value, and CustomDataParser, whose text AcsCustomDataSet
 * raises for the current language. RemoteConfigRig receives the JSON before the components are
 * added, and most tests then step two frames before looking at the outcome. Paths are lists of
 * keys below offers/config, written here with slashes between them.
 */
using System.Globalization;
using Thumpmeter.Config;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tests.Config;

public class ConfigSwitchTests
{
    /// <summary>
    /// Covers the kinds of node a path can end at: an object, a number, a boolean, a text, a null
    /// and a node below an empty key.
    /// </summary>
    private const string Configuration = """
        {"offers": {"version": 1, "config": {
          "mode": "b", "panel": {"style": "x"}, "count": 5, "on": true,
          "texts": {"EN": "It's loud", "DE": "Laut 'genug'", "RU": null},
          "a": {"": {"b": {"EN": "empty key"}}}
        }}}
        """;

    private static (SceneObject[] Objects, ACS_Switcher Switcher) Switcher(string[] keys, bool[] active, string[] path, bool useDefault = true, bool onStart = true)
    {
        var objects = keys.Select((k, i) => new SceneObject("Candidate " + k)).ToArray();
        for (var i = 0; i < objects.Length; i++)
        {
            // The candidates get their starting state before the switcher exists, so a later
            // difference is the switcher's doing.
            objects[i].SetActive(active[i]);
        }

        // The fields are filled in by the initialiser, so they are in place before the switcher's
        // first frame.
        var switcher = new SceneObject("Switcher").AddComponent<ACS_Switcher>(s =>
        {
            s.keyPairs = keys.Select((k, i) => new KeyObject(k, objects[i])).ToList();
            s.Path = [.. path];
            s.UseDefault = useDefault;
            s.UseOnStart = onStart;
        });
        return (objects, switcher);
    }

    [Theory]
    // The second of three matches: the first is hidden, the second shown, the third left as it was.
    [InlineData("mode", "a b c", "1 0 1", true, "b", "0 1 1")]
    [InlineData("mode", "a b c", "1 0 0", true, "b", "0 1 0")]
    // No match: all hidden, then the first shown when the default is used.
    [InlineData("mode", "x y z", "0 1 1", true, "b", "1 0 0")]
    [InlineData("mode", "x y z", "1 1 1", false, "b", "0 0 0")]
    // Matching is exact.
    [InlineData("mode", "B b", "1 1", false, "b", "0 1")]
    // A path that ends at an object reads as empty: only the empty key matches.
    [InlineData("panel", "x  style", "1 1 1", true, "", "0 1 1")]
    [InlineData("panel/missing", "x  style", "1 0 0", true, "", "0 1 0")]
    // Numbers and booleans read as their text; a missing first key leaves the value empty.
    [InlineData("count", "4 5", "1 0", true, "5", "0 1")]
    [InlineData("on", "false true", "1 0", true, "true", "0 1")]
    [InlineData("nothing/mode", "a b", "0 0", true, "", "1 0")]
    public void The_candidate_whose_key_is_the_configured_value_is_shown(string path, string keys, string active, bool useDefault, string value, string expected)
    {
        using var rig = new RemoteConfigRig(serve: false).Before(Configuration);
        // Split keeps empty entries: "x  style" with two spaces gives the keys x, empty and style.
        var (objects, switcher) = Switcher(keys.Split(' '), Flags(active), path.Split('/'), useDefault);

        rig.Host.Step(2);

        Assert.Equal(value, switcher.param_congig);
        Assert.Equal(expected, string.Join(' ', objects.Select(o => o.ActiveSelf ? "1" : "0")));
        // The flag is cleared after a miss as well, so a path that leads nowhere is not read again
        // and again.
        Assert.False(switcher.NeedToPArse);
        Assert.Empty(rig.Logged(LogType.Error));
    }

    [Fact]
    public void Without_the_offers_configuration_the_miss_is_logged_and_the_default_shown()
    {
        // The offers node is there but has no config below it, unlike the rows above where only
        // the end of the path is missing.
        using var rig = new RemoteConfigRig(serve: false).Before("""{"offers": {"version": 1}}""");
        var (objects, switcher) = Switcher(["a", "b"], [false, true], ["mode"]);
        // A switcher without candidates has nothing to show as its default and must get through
        // the miss without an exception.
        var (_, empty) = Switcher([], [], ["mode"]);

        rig.Host.Step(2);

        Assert.Equal("", switcher.param_congig);
        Assert.Equal([true, false], objects.Select(o => o.ActiveSelf));
        // Two switchers, two misses: each logs its own error once.
        Assert.Equal(2, rig.Logged(LogType.Error).Count(l => l == "Не Найден \"\" параметр"));
        Assert.Empty(empty.keyPairs);
    }

    [Fact]
    public void A_switcher_not_applied_on_start_reads_once_and_applies_when_opened()
    {
        using var rig = new RemoteConfigRig(serve: false).Before(Configuration);
        var (objects, switcher) = Switcher(["a", "b"], [true, false], ["mode"], onStart: false);

        rig.Host.Step(2);
        // The value has been read by now, but the objects keep their starting state until
        // CustomOpen.
        Assert.Equal([true, false], objects.Select(o => o.ActiveSelf));

        switcher.CustomOpen();
        Assert.Equal([false, true], objects.Select(o => o.ActiveSelf));
        // A KeyObject converts to its key when cast to a string.
        Assert.Equal("b", (string)switcher.keyPairs[1]);
    }

    /// <summary>
    /// Polish has no entry and gets the English text, while Japanese has none and gets null.
    /// Russian has an entry, but it is null. "a//b" splits into a, an empty key and b and so finds
    /// its node; "a/b" skips the empty key and misses.
    /// </summary>
    [Theory]
    [InlineData("texts", "en-GB", "Its loud")]
    [InlineData("texts", "de-DE", "Laut genug")]
    [InlineData("texts", "pl-PL", "Its loud")]
    [InlineData("texts", "ru-RU", null)]
    [InlineData("texts", "ja-JP", null)]
    [InlineData("a//b", "en-GB", "empty key")]
    [InlineData("a/b", "en-GB", null)]
    [InlineData("missing", "en-GB", null)]
    public void The_text_for_the_current_language_is_raised_without_apostrophes(string dataLink, string language, string? expected)
    {
        using var rig = new RemoteConfigRig(serve: false).Before(Configuration);
        Application.Language = CultureInfo.GetCultureInfo(language);
        Localizator.Reset();
        var obj = new SceneObject("Data");
        var parser = obj.AddComponent<CustomDataParser>(p => p.dataLink = dataLink);
        var raised = new List<string?>();
        obj.AddComponent<AcsCustomDataSet>(d =>
        {
            d.customDataParser = parser;
            d.OnSetStringEvent.AddListener(raised.Add);
        });

        rig.Host.Step(2);

        // The event is raised exactly once, and also when there is no text: listeners then receive
        // null.
        Assert.Equal([expected], raised);
        // The parser puts offers and config in front of its own link, so dataLink is relative to
        // them.
        Assert.Equal(["offers", "config", .. dataLink.Split('/')], parser.dataLinkArray);
    }

    [Fact]
    public void The_parser_gives_the_json_text_at_its_path_or_null()
    {
        using var rig = new RemoteConfigRig(serve: false).Before(Configuration);
        var parser = new SceneObject("Data").AddComponent<CustomDataParser>(p => p.dataLink = "panel");

        // No Parse call comes before this one: GetElement finds the node at dataLink by itself.
        Assert.Equal("""{"style":"x"}""", parser.GetElement());
        parser.Parse("count");
        Assert.Equal("5", parser.GetElement());
        parser.Parse("texts/RU");
        // A JSON null that exists comes back as the text "null", which sets it apart from a
        // missing node.
        Assert.Equal("null", parser.GetElement());
        // The style node is a string, so there is nothing below it to step into.
        parser.Parse("panel/style/deeper");
        Assert.Null(parser.currentJson);
        // A missing node is looked up again, at the component's own path.
        Assert.Equal("""{"style":"x"}""", parser.GetElement());
    }

    /// <summary>
    /// "1 0 1" becomes true, false, true; anything other than "1" counts as false.
    /// </summary>
    private static bool[] Flags(string text) => text.Split(' ').Select(f => f == "1").ToArray();
}
