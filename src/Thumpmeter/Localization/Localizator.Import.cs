using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Localization;

public static partial class Localizator
{
    /// <summary>The main localisation resource.</summary>
    public const string basic_filename = "loc";

    /// <summary>Extension resources, read in this order; a text already stored is never replaced.</summary>
    public static IReadOnlyList<string> ext_filenames { get; } = ["user_loc", "fake_update_loc"];

    private static readonly Dictionary<string, Dictionary<SystemLanguage, string>> Strings = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SystemLanguage> LanguageTags = new(StringComparer.Ordinal);

    /// <summary>Every key with its texts by language (read-only view).</summary>
    public static IReadOnlyDictionary<string, Dictionary<SystemLanguage, string>> strings => Strings;

    /// <summary>The element name that carries each language's text in the lines.</summary>
    public static IReadOnlyDictionary<string, SystemLanguage> languageTags => LanguageTags;

    private static void ImportFiles()
    {
        Strings.Clear();
        try
        {
            var main = TextResources.LoadText(basic_filename)
                ?? throw new FileNotFoundException("text resource '" + basic_filename + "' not found");
            if (Body(main) is { } body)
            {
                if (body.Last("Languages") is { } tags)
                {
                    ReadLanguages(tags);
                }

                if (body.Last("Text") is { } text)
                {
                    ReadLines(text, Strings);
                }
            }
            else
            {
                PlatformLog.Error(Prefix + "<body> tag in loc file could not found!");
            }
        }
        catch (Exception e)
        {
            Strings.Clear();
            PlatformLog.Error(Prefix + "Can't load loc file! (" + e.Message + ")");
            return;
        }

        foreach (var name in ext_filenames)
        {
            ImportExtension(name);
        }
    }

    /// <summary>
    /// One extension file's texts, added where the main file has none; a damaged one adds nothing (its lines are
    /// read apart first) and is named in the log, and the texts read so far stay.
    /// </summary>
    private static void ImportExtension(string name)
    {
        try
        {
            if (TextResources.LoadText(name) is not { } extension)
            {
                return;
            }

            if (Body(extension) is not { } extBody)
            {
                PlatformLog.Error(Prefix + "<body> tag in user_loc file could not found!");
            }
            else if (extBody.Last("Text") is { } extText)
            {
                var lines = new Dictionary<string, Dictionary<SystemLanguage, string>>(StringComparer.Ordinal);
                ReadLines(extText, lines);
                foreach (var (key, texts) in lines)
                {
                    if (!Strings.TryGetValue(key, out var kept))
                    {
                        Strings[key] = kept = [];
                    }

                    foreach (var (language, text) in texts)
                    {
                        kept.TryAdd(language, text);
                    }
                }
            }
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            var file = Directory.Exists(TextResources.Root)
                ? Directory.EnumerateFiles(TextResources.Root, name + ".*").Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
            PlatformLog.Error(Prefix + $"the text file '{file ?? name}' is damaged ({e.Message}); none of its texts are used, the others' are");
        }
    }

    private static LocElement? Body(string text) => LocXmlReader.Parse(text).LastOrDefault(e => e.Name == "body");

    private static void ReadLanguages(LocElement element)
    {
        LanguageTags.Clear();
        // An untagged line child cannot exist, but the empty tag keeps meaning English for the lookups of tags.
        LanguageTags[string.Empty] = SystemLanguage.English;
        foreach (var child in element.Children)
        {
            if (!TryParseName(child.Name, out var language))
            {
                throw new InvalidDataException("'" + child.Name + "' in <Languages> is not a language name");
            }

            if (!child.Attributes.TryGetValue("tag", out var tag))
            {
                throw new InvalidDataException("<" + child.Name + "> in <Languages> has no tag attribute");
            }

            if (tag.Length == 0)
            {
                throw new InvalidDataException("<" + child.Name + "> in <Languages> has an empty tag");
            }

            // Two languages naming the same tag: the later one keeps it.
            LanguageTags[tag] = language;
        }
    }

    /// <summary>Lines from last to first, so that the last line of a key and the last child of a tag win.</summary>
    private static void ReadLines(LocElement text, Dictionary<string, Dictionary<SystemLanguage, string>> into)
    {
        for (var i = text.Children.Count - 1; i >= 0; i--)
        {
            var line = text.Children[i];
            if (line.Name != "Line")
            {
                continue;
            }

            if (!line.Attributes.TryGetValue("text", out var key))
            {
                throw new InvalidDataException("a <Line> has no text attribute");
            }

            for (var j = line.Children.Count - 1; j >= 0; j--)
            {
                var child = line.Children[j];
                if (!LanguageTags.TryGetValue(child.Name, out var language))
                {
                    continue;
                }

                if (!into.TryGetValue(key, out var texts))
                {
                    into[key] = texts = [];
                }

                texts.TryAdd(language, child.RawContent.Length == 0 ? key : child.RawContent);
            }
        }
    }
}
