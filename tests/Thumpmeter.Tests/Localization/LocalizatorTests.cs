/*
 * Exercises the static Localizator: how it picks a default language, loads and merges the XML
 * files, falls back between languages and replaces bracketed keys. Each test builds a LocFixture,
 * which resets the Localizator and sets the device language and the build's language list, then
 * writes the files. The texts are loaded by Init or by the first lookup, so files and settings
 * must be in place before either. Failures are not thrown but logged, and the tests read them from
 * the fixture's Errors.
 */
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Tests.Localization;

public sealed class LocalizatorTests
{
    /// <summary>
    /// Has no Polish text, so a Polish device shows the fallback.
    /// </summary>
    private const string Greeting = """<Line text="hello"><EN>Hello</EN><DE>Hallo</DE><RU>Привет</RU><ZH>你好</ZH></Line>""";

    /// <summary>
    /// The default is the device's language if the build offers it, otherwise one from the list:
    /// Polish with EN,RU gives English and with RU,DE gives Russian. Lookups go their own way, so
    /// in the latter case the text is still the English one. Both ZH and CN stand for Chinese.
    /// Lower-case tokens are not accepted and leave no default, yet the German device still gets
    /// its German text.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "EN,RU", SystemLanguage.Russian, true, "Привет")]
    [InlineData("pl-PL", "EN,RU", SystemLanguage.English, true, "Hello")]
    [InlineData("pl-PL", "RU,DE", SystemLanguage.Russian, true, "Hello")]
    [InlineData("zh-TW", "EN,ZH", SystemLanguage.Chinese, true, "你好")]
    [InlineData("zh-CN", "CN", SystemLanguage.Chinese, true, "你好")]
    [InlineData("de-DE", "en,ru", SystemLanguage.Unknown, false, "Hallo")]
    [InlineData("de-DE", "", SystemLanguage.Unknown, false, "Hallo")]
    public void Default_language_comes_from_the_build_list_and_lookups_follow_the_device(
        string device, string tokens, SystemLanguage chosen, bool loaded, string text)
    {
        // Removing empty entries turns "" into a list with nothing in it, which is a different
        // case from having no list at all.
        using var loc = new LocFixture(device, tokens.Split(',', StringSplitOptions.RemoveEmptyEntries)).Main(Greeting);

        Localizator.Init();
        Assert.Equal(chosen, Localizator.defaultLanguage);
        Assert.Equal(loaded, Localizator.DefLangLoaded);
        Assert.Equal(text, Localizator.GetString("hello"));
        Assert.Equal(Localizator.CheckLang(Localizator.Safe(DeviceLanguage.Current)), Localizator.defaultLanguage);
        // The search minds the case, so only the row with "en,ru" enters here.
        if (tokens.Contains("en"))
        {
            Assert.Contains("Localizator: Language token en is invalid!", loc.Errors);
        }
    }

    [Fact]
    public void A_build_without_a_language_list_still_answers_lookups()
    {
        using var loc = new LocFixture("ru-RU", noOffer: true).Main(Greeting);

        // Init is not called first, so the lookup has to load the texts by itself, and the missing
        // default must not stop it.
        Assert.Equal("Привет", Localizator.GetString("hello"));
        Assert.False(Localizator.DefLangLoaded);
        Assert.Contains("Localizator: Can't load default language!", loc.Errors);
        // The dl in the message repeats DefLangLoaded, which tells a missing key from a failed
        // setup.
        Assert.Equal("String 'nope' not found (dl: False)", Localizator.GetString("nope"));
    }

    [Fact]
    public void Lookups_fall_back_and_files_merge_with_the_main_file_first()
    {
        using var loc = new LocFixture("ru-RU")
            .Main("""
                <Line text="english_only"><EN>Only English</EN></Line>
                <Line text="empty"><EN></EN><RU/></Line>
                <Line text="twice"><EN>first</EN></Line>
                <Line text="twice"><EN>second</EN><EN>second, last child</EN></Line>
                <Line text="raw" ignored="x"><EN>Tom &amp; Jerry &lt;3</EN><XX>unknown tag</XX></Line>
                <Line text="shared"><EN>from loc</EN></Line>
                <Line text="zh_only"><ZH>只有中文</ZH></Line>
                """)
            .File("user_loc", """<Text><Line text="shared"><EN>from user_loc</EN></Line><Line text="user"><RU>из user_loc</RU></Line></Text>""")
            .File("fake_update_loc", """<Text><Line text="user"><RU>из fake</RU></Line><Line text="fake"><EN>fake only</EN></Line></Text>""");

        Assert.Equal("Only English", Localizator.GetString("english_only"));
        // Both elements are there but empty, and empty text counts as none, so the key itself is
        // the answer.
        Assert.Equal("empty", Localizator.GetString("empty"));
        // Within one file the later line replaces the earlier, and within a line the last child of
        // a language wins.
        Assert.Equal("second, last child", Localizator.GetString("twice"));
        // The text is the raw inner XML: entities stay as written and are not decoded.
        Assert.Equal("Tom &amp; Jerry &lt;3", Localizator.GetString("raw"));
        // Between files it is the other way round: the first file to give a key keeps it. So loc
        // beats user_loc, and user_loc beats fake_update_loc on the next line.
        Assert.Equal("from loc", Localizator.GetString("shared"));
        Assert.Equal("из user_loc", Localizator.GetString("user"));
        Assert.Equal("fake only", Localizator.GetString("fake"));
        // No text in the asked language, the default or English: the key itself.
        Assert.Equal("zh_only", Localizator.GetString("zh_only", SystemLanguage.German));
        Assert.Equal("String 'missing' not found (dl: True)", Localizator.GetString("missing"));
        Assert.Contains("Localizator: String 'missing' not found (dl: True)", loc.Errors);
    }

    /// <summary>
    /// In order: an unclosed body, a language name that is not known, an empty tag, a missing tag
    /// and a line without its key. Each must give its own reason in the log.
    /// </summary>
    [Theory]
    [InlineData("<body><Languages><English tag=\"EN\"/></Languages><Text><Line text=\"k\"><EN>x</EN></Line></Text>", "malformed XML")]
    [InlineData("<body><Languages><Klingon tag=\"KL\"/></Languages></body>", "Klingon")]
    [InlineData("<body><Languages><English tag=\"10\"/><Russian tag=\"\"/></Languages></body>", "empty tag")]
    [InlineData("<body><Languages><English/></Languages></body>", "no tag attribute")]
    [InlineData("<body><Languages><English tag=\"EN\"/></Languages><Text><Line><EN>x</EN></Line></Text></body>", "no text attribute")]
    public void A_damaged_main_file_leaves_no_texts_and_stops_the_import(string main, string reason)
    {
        using var loc = new LocFixture()
            .File("loc", main, raw: true)
            .File("user_loc", """<Text><Line text="hello"><EN>Hello</EN></Line></Text>""");

        // The undamaged user_loc does hold this key, so not finding it shows that the import
        // stopped at the main file. The default language comes from the build list and not from
        // the file, so dl is still True.
        Assert.Equal("String 'hello' not found (dl: True)", Localizator.GetString("hello"));
        Assert.Empty(Localizator.strings);
        Assert.Contains(loc.Errors, e => e.StartsWith("Localizator: Can't load loc file! (", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row has a good line after the bad one. That line must not get in either, since a
    /// file is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("<body><Text><Line text=\"user\"><EN>unclosed</EN></Text></body>", "user_loc", "malformed XML")]
    [InlineData("<body><Text><Line><EN>no key</EN></Line><Line text=\"user\"><EN>x</EN></Line></Text></body>", "user_loc", "no text attribute")]
    [InlineData("<body><Text><Line text=\"fake\"><EN>x", "fake_update_loc", "malformed XML")]
    public void A_damaged_extension_file_is_named_adds_none_of_its_texts_and_keeps_every_other(string damaged, string name, string reason)
    {
        var good = """<Text><Line text="user"><EN>from user_loc</EN></Line></Text>""";
        var fake = """<Text><Line text="fake"><EN>from fake</EN></Line></Text>""";
        using var loc = new LocFixture()
            .Main(Greeting)
            .File("user_loc", name == "user_loc" ? damaged : good, raw: name == "user_loc")
            .File("fake_update_loc", name == "fake_update_loc" ? damaged : fake, raw: name == "fake_update_loc");

        Assert.Equal("Hello", Localizator.GetString("hello"));
        if (name == "user_loc")
        {
            // The file after the damaged one is still read, unlike after a damaged main file.
            Assert.Equal("from fake", Localizator.GetString("fake"));
            Assert.False(Localizator.strings.ContainsKey("user"));
        }
        else
        {
            Assert.Equal("from user_loc", Localizator.GetString("user"));
            Assert.False(Localizator.strings.ContainsKey("fake"));
        }

        var error = Assert.Single(loc.Errors, e => e.Contains("is damaged", StringComparison.Ordinal));
        Assert.Contains($"{name}.", error);
        Assert.Contains(reason, error);
        // The main file's error would mean that the whole import had stopped.
        Assert.DoesNotContain(loc.Errors, e => e.Contains("Can't load loc file", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_elements_contribute_nothing_and_the_last_body_and_text_win()
    {
        // Raw content gets no body element around it, so loc and fake_update_loc have none, while
        // user_loc does.
        using var loc = new LocFixture()
            .File("loc", "<other/>", raw: true)
            .File("user_loc", "<Text><Line text=\"a\"><EN>old</EN></Line></Text><Text><Line text=\"b\"><EN>user</EN></Line></Text>")
            .File("fake_update_loc", "<Text/>", raw: true);

        Localizator.Init();
        Assert.Equal(["Localizator: <body> tag in loc file could not found!", "Localizator: <body> tag in user_loc file could not found!"], loc.Errors);
        // Without the main file's tags, lines of the extensions carry no known language.
        Assert.Empty(Localizator.strings);
    }

    /// <summary>
    /// An unknown key becomes the not-found message, and unpaired brackets stay. With doubled
    /// brackets only the inner pair is replaced. Inserted text is not searched again, so
    /// [bracketed] ends as [hello]. A hyphen cannot be part of a key, but underscores, spaces and
    /// digits can.
    /// </summary>
    [Theory]
    [InlineData("[hello] and [a_much_longer_key 2]!", "Hello and A much longer text for key 2!")]
    [InlineData("no keys, [just] brackets] [", "no keys, String 'just' not found (dl: True) brackets] [")]
    [InlineData("[[hello]] [bracketed]", "[Hello] [hello]")]
    [InlineData("[he-llo]", "[he-llo]")]
    public void Localize_replaces_each_bracketed_key_in_place(string source, string expected)
    {
        using var loc = new LocFixture().Main("""
            <Line text="hello"><EN>Hello</EN></Line>
            <Line text="a_much_longer_key 2"><EN>A much longer text for key 2</EN></Line>
            <Line text="bracketed"><EN>[hello]</EN></Line>
            """);

        Assert.Equal(expected, Localizator.Localize(source));
    }

    [Fact]
    public void The_editor_forces_the_debug_language_unless_its_override_is_off()
    {
        // The device is Russian in all three blocks, so a German answer can only come from the
        // debug language. Each block has a fixture of its own, because the language is settled
        // once, at loading.
        using (var loc = new LocFixture("ru-RU").Main(Greeting))
        {
            Application.IsEditor = true;
            Preferences.SetString(Localizator.DebugLanguageEntry, "German");
            Assert.Equal("Hallo", Localizator.GetString("hello"));
        }

        using (var loc = new LocFixture("ru-RU").Main(Greeting))
        {
            Application.IsEditor = true;
            // The name must match in case, so "german" is refused with an error.
            Preferences.SetString(Localizator.DebugLanguageEntry, "german");
            Assert.Equal("Привет", Localizator.GetString("hello")); // the unset debug language falls back to the device's
            Assert.Contains("Localizator: Cant set debug language", loc.Errors);
        }

        using (var loc = new LocFixture("ru-RU").Main(Greeting))
        {
            Preferences.SetString(Localizator.DebugLanguageEntry, "German");
            Assert.Equal("Привет", Localizator.GetString("hello")); // not the editor: the device language
        }
    }

    [Fact]
    public void Init_runs_once_and_raises_its_event_after_the_texts_are_in()
    {
        using var loc = new LocFixture().Main(Greeting);
        var seen = new List<string>();
        // The lookup runs inside the event, so it would record the not-found message if the texts
        // were not in yet. It also must not start a second Init.
        Localizator.onInitedEvent += () => seen.Add(Localizator.GetString("hello"));

        Localizator.Init();
        Localizator.Init();
        // Neither the second Init nor this lookup may raise the event again, so the list holds a
        // single entry.
        Localizator.GetString("hello");

        Assert.Equal(["Hello"], seen);
        Assert.True(Localizator.isInited);
    }
}
