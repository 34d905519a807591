using System.Text;

namespace Thumpmeter.Platform.Text;

/// <summary>
/// Checks that a font can show the interface's ten languages (Latin scripts, Cyrillic, Chinese, Japanese,
/// Korean): a sample text per language, and the code points of any text that a font lacks.
/// </summary>
public static class GlyphCoverage
{
    /// <summary>A sample per language with the letters that language needs beyond plain ASCII.</summary>
    public static IReadOnlyDictionary<string, string> Samples { get; } = new Dictionary<string, string>
    {
        ["English"] = "The quick brown fox jumps over the lazy dog 0123456789 .,:;!?%+-/()",
        ["German"] = "Größe Übung Ärger Öl äöüß",
        ["Spanish"] = "¿Qué año? ¡Señal! á é í ó ú ñ ü",
        ["French"] = "Ça élève à l'œuvre ê è ë ï î ô û ù « »",
        ["Italian"] = "Perché è così più già",
        ["Portuguese"] = "Ação coração não ã õ ç â ê ô",
        ["Russian"] = "Съешь же ещё этих мягких французских булок, да выпей чаю. Ёё",
        ["Chinese"] = "低音测试开始音量设置曲目麦克风汽车",
        ["Japanese"] = "低音テストを開始します。ひらがな カタカナ 音量",
        ["Korean"] = "저음 테스트 시작 볼륨 설정 마이크",
    };

    /// <summary>Distinct code points of <paramref name="text"/> (line breaks and controls excluded) that <paramref name="font"/> lacks, in order of appearance.</summary>
    public static List<int> Missing(IFont font, string text)
    {
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && !font.HasGlyph(rune.Value) && !missing.Contains(rune.Value))
            {
                missing.Add(rune.Value);
            }
        }

        return missing;
    }

    /// <summary>The languages whose sample <paramref name="font"/> cannot show completely, with what is missing.</summary>
    public static Dictionary<string, List<int>> Check(IFont font)
    {
        var result = new Dictionary<string, List<int>>();
        foreach (var (language, sample) in Samples)
        {
            var missing = Missing(font, sample);
            if (missing.Count > 0)
            {
                result[language] = missing;
            }
        }

        return result;
    }

    /// <summary>Every distinct code point of the samples and of <paramref name="extraTexts"/>, sorted: what a bitmap font must load.</summary>
    public static int[] CodePoints(IEnumerable<string>? extraTexts = null)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }

        foreach (var text in Samples.Values.Concat(extraTexts ?? []))
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    set.Add(rune.Value);
                }
            }
        }

        return set.ToArray();
    }
}
