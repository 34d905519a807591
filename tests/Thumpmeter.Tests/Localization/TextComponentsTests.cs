/*
 * Checks the components that put text into labels: one that replaces bracketed keys, one that
 * reads a stored configuration, and the composable text sources, plus the texts of the permission
 * dialogue. Tests build a label, attach the component with its fields set in the callback, then
 * step the host so that it starts. Stored preferences and the localizer are shared static state,
 * so the fixture or the stored configuration has to be in place before that step.
 */
using Thumpmeter.Config;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tests.Localization;

public sealed class TextComponentsTests
{
    /// <summary>
    /// Only "title" has a German text; "count" exists in English alone and serves as a format
    /// template.
    /// </summary>
    private const string Lines = """
        <Line text="title"><EN>bass TEST</EN><DE>Bass-Test</DE></Line>
        <Line text="count"><EN>{0} of {1}</EN></Line>
        """;

    /// <summary>
    /// The text is set before the component is attached, because the component takes its keys from
    /// the label's current text. Without a callback the label stays plain.
    /// </summary>
    private static Label Label(string text, Action<LocalizeUIText>? localise = null)
    {
        var obj = new SceneObject("Label", ui: true);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        if (localise is not null)
        {
            obj.AddComponent(localise);
        }

        return label;
    }

    /// <summary>
    /// Casing applies to the whole label, not just the inserted text: with firstToUpper, "Go:
    /// [title]!" becomes "Go: bass TEST!" and then "Go: bass test!". Empty text passes through, and
    /// an unknown key shows its error in the label.
    /// </summary>
    [Theory]
    [InlineData("[title]", false, false, "bass TEST")]
    [InlineData("[title]", true, false, "BASS TEST")]
    [InlineData("Go: [title]!", false, true, "Go: bass test!")]
    [InlineData("", false, true, "")]
    [InlineData("[nope]", false, false, "String 'nope' not found (dl: True)")]
    public void A_label_is_localised_once_and_formatted(string text, bool upper, bool firstUpper, string expected)
    {
        using var loc = new LocFixture().Main(Lines);
        var label = Label(text, l => { l.upperText = upper; l.firstToUpper = firstUpper; });

        loc.Host.Step(2);

        Assert.Equal(expected, label.Text);
        // The component is gone after its work, so it can't process the finished text a second
        // time.
        Assert.Null(label.GetComponent<LocalizeUIText>());
    }

    [Fact]
    public void Labels_starting_before_the_service_is_ready_all_end_localised_and_unsubscribed()
    {
        using var loc = new LocFixture("de-DE").Main(Lines);
        var first = Label("[title]", _ => { });
        var second = Label("[title] [title]", _ => { });
        // Read before the host steps, so an equal count at the end shows that waiting labels left
        // no listener behind on the static service.
        var listeners = Localizator.InitedListenerCount;
        Assert.False(Localizator.isInited);

        loc.Host.Step(2);

        Assert.Equal("Bass-Test", first.Text);
        Assert.Equal("Bass-Test Bass-Test", second.Text);
        Assert.Equal(listeners, Localizator.InitedListenerCount);
    }

    /// <summary>
    /// The region is tried before the language: en-US finds "US", while en-GB has no "GB" entry and
    /// takes "EN", as does Polish. The Russian case expects the JSON escape to stay undecoded, and
    /// a JSON null shows as the word "null".
    /// </summary>
    [Theory]
    [InlineData("en-US", "US text")]
    [InlineData("en-GB", "English text")]
    [InlineData("pl-PL", "English text")]
    [InlineData("ru-RU", "Текст \\u0021")]
    [InlineData("zh-TW", "null")]
    public void The_configured_text_follows_the_device_language_and_region(string device, string expected)
    {
        using var loc = new LocFixture(device);
        LeftByAnEarlierRun("""
            {"offers": {"version": 1, "config": {"banner": {"title": {
              "US": "US text", "EN": "English text", "RU": "Текст \u0021", "ZH": null }}}}}
            """);
        var label = Label("");
        // The path has one step more than the configuration offers. The walk stops at "title",
        // whose children are the language entries, and that name is what param_congig holds
        // afterwards.
        var changer = label.SceneObject.AddComponent<AcsTextChanger>(c => { c.text = label; c.Path = ["banner", "title", "missing"]; });

        loc.Host.Step(2);

        Assert.Equal(expected, label.Text);
        Assert.Equal("title", changer.param_congig);
    }

    [Theory]
    [InlineData("{\"other\": {}}")]
    [InlineData("{\"offers\": {\"version\": 1}}")]
    public void Without_the_configuration_section_the_label_shows_null_and_the_miss_is_logged(string stored)
    {
        using var loc = new LocFixture();
        LeftByAnEarlierRun(stored);

        var label = Label("before");
        label.SceneObject.AddComponent<AcsTextChanger>(c => { c.text = label; c.Path = ["banner"]; });
        loc.Host.Step(2);

        Assert.Equal("null", label.Text);
        Assert.Contains("Не Найден \"\" параметр", loc.Errors);
    }

    /// <summary>A configuration stored by an earlier run of this version; the service (the shipped address) is not running.</summary>
    private static void LeftByAnEarlierRun(string configuration)
    {
        // The stored version must equal the running one for the configuration to count as this
        // version's, and the reset makes the handler forget what it held before.
        Preferences.SetString(AcsTextChanger.DEFAULT_STORAGE_CONFIGS, configuration);
        Preferences.SetString(GCCStaticData.VERSION_APP_KEY, Application.Version);
        GCCconfigsHandler.Reset();
    }

    [Fact]
    public void Text_sources_compose_and_follow_the_current_texts()
    {
        using var loc = new LocFixture("en-US").Main(Lines);
        var plain = new IngoingText { text = "hi" };
        // Alpha is dropped from the tag: 0.5 leaves no trace in FF0000.
        Assert.Equal("<color=#FF0000>hi</color>", new IngoingColor { abstractIngoingText = plain, color = new Color(1, 0, 0, 0.5f) }.Text);
        Assert.Equal("<color=#FFFFFF>hi</color>", new IngoingColor { abstractIngoingText = plain }.Text);
        // Channels are clamped before conversion, so -1 gives 00 and 2 gives FF, while 0.5 becomes
        // 80. A missing inner text yields an empty body.
        Assert.Equal("<color=#00FF80></color>", new IngoingColor { color = new Color(-1, 2, 0.5f) }.Text);

        var count = new IngoingFormatedText
        {
            formatedText = new IngoingLocalize { key = "count" },
            inputTexts = [new IngoingText { text = "3" }, plain],
        };
        Assert.Equal("3 of hi", count.Text);
        Assert.Equal("3 of hi", count.ToString());
        string converted = count;
        Assert.Equal("3 of hi", converted);
        // With no inputs the template comes back unformatted instead of failing on its
        // placeholders.
        Assert.Equal("{0} of {1}", new IngoingFormatedText { formatedText = new IngoingLocalize { key = "count" } }.Text);

        var label = Label("");
        label.SceneObject.AddComponent<ComponentIngoingText>(c => c.ingoingText = count);
        loc.Host.Step();
        Assert.Equal("3 of hi", label.Text);

        // Changing a source does not push to the label; reactivating the object makes the
        // component read the text again, without a host step.
        plain.text = "ten";
        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Assert.Equal("3 of ten", label.Text);
    }

    [Fact]
    public void The_permission_dialogue_reports_its_texts_in_the_device_language()
    {
        using var loc = new LocFixture("de-DE").File("loc", LocFixture.Languages + """
            <Text>
              <Line text="microphone_dialogue_header"><EN>Mic</EN><DE>Mikro</DE></Line>
              <Line text="microphone_dialogue_description"><EN>Needed</EN></Line>
              <Line text="microphone_dialogue_ok"><EN>OK</EN></Line>
              <Line text="microphone_dialogue_settings"><DE>Einstellungen</DE></Line>
            </Text>
            """);

        // The German device gets German where it exists and English for the two lines that lack
        // it.
        PermissionDialogueHandler.AskMicrophonePermission();

        Assert.Contains(loc.Log.Entries, e => e.Text ==
            "Show microphone permission dialogue. Header: Mikro, Description: Needed, OkButton: OK, SettingsButton: Einstellungen");
    }
}
