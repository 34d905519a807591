/*
 * Draws multilingual text through the glyph cache into the shared test window and reads the pixels
 * back to see that ink landed where it should. The drawing tests first read fixture.Window,
 * because the window opens on its first read and Raylib cannot draw without one. Two of them also
 * compare the cache's build counter with the number of builds the text should cost. The size-step
 * test calls only a static function, so it needs no display.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Thumpmeter.Platform.Desktop.Rendering;
using Thumpmeter.Platform.Desktop.Text;
using Thumpmeter.TestSupport;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>
/// Membership in the collection keeps these tests from running in parallel with the other tests
/// that draw in the same window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphCacheTests(WindowFixture fixture)
{
    /// <summary>What each interface language needs beyond ASCII, Turkish included.</summary>
    public static readonly string[] Samples =
    [
        "English: Start the bass test 0123456789 .,:;!?%+-/()",
        "Русский: Съешь же ещё этих мягких французских булок, да выпей чаю. Ёё",
        "Deutsch: Größe Übung Ärger Öl äöüß",
        "Français: Ça élève à l'œuvre ê è ë ï î ô û ù « »",
        "Español: ¿Qué año? ¡Señal! á é í ó ú ñ ü",
        "Português: Ação coração não ã õ ç â ê ô",
        "Italiano: Perché è così più già",
        "Türkçe: Işık ğüşöç İı Ğ Ş Ç Ö Ü",
        "中文: 低音测试开始音量设置曲目麦克风汽车",
        "日本語: 低音テストを開始します。ひらがな カタカナ 音量",
        "한국어: 저음 테스트 시작 볼륨 설정 마이크",
    ];

    [RequiresFact(Requirement.Display)]
    public void Every_glyph_of_the_interface_languages_leaves_ink_in_its_own_cell()
    {
        _ = fixture.Window;
        using var cache = new GlyphCache(FontFile.Load(RepoFiles.ShippedFont));
        // Whitespace is dropped because it leaves no ink, and Distinct gives each remaining code
        // point exactly one cell.
        var codePoints = Samples.SelectMany(s => s.EnumerateRunes()).Where(r => !Rune.IsWhiteSpace(r)).Select(r => r.Value).Distinct().ToList();
        // 540 / 24 gives 22 columns and 960 / 24 gives 40 rows, so there must be fewer than 880
        // code points.
        const int cell = 24, columns = 540 / cell;
        Assert.True(codePoints.Count < columns * (960 / cell), "the samples must fit on one screen");

        // All glyphs are requested at the size drawn below and committed together. A glyph first
        // met while drawing could cost a further build and break the count of 1 at the end.
        cache.Require(string.Concat(Samples), 18);
        cache.Commit();
        var frame = WindowFixture.DrawAndRead(() =>
        {
            for (var i = 0; i < codePoints.Count; i++)
            {
                var text = char.ConvertFromUtf32(codePoints[i]);
                // Index 25 falls in column 3, row 1, and is drawn at (74, 26), two pixels inside
                // its cell.
                cache.Draw(text, new Vector2(i % columns * cell + 2, i / columns * cell + 2), 18, Color.White);
            }
        });

        var blank = new List<string>();
        for (var i = 0; i < codePoints.Count; i++)
        {
            int x0 = i % columns * cell, y0 = i / columns * cell, ink = 0;
            for (var y = y0; y < y0 + cell; y++)
            {
                for (var x = x0; x < x0 + cell; x++)
                {
                    // The text is white on black, so the red channel alone tells ink from
                    // background.
                    ink += frame[x, y].R > 100 ? 1 : 0;
                }
            }

            if (ink < 2)
            {
                blank.Add($"U+{codePoints[i]:X4} '{char.ConvertFromUtf32(codePoints[i])}'");
            }
        }

        Assert.Empty(blank);
        Assert.Equal(1, cache.Builds);
    }

    [RequiresFact(Requirement.Display)]
    public void A_picture_of_all_languages_is_written_for_the_eye()
    {
        _ = fixture.Window;
        using var cache = new GlyphCache(FontFile.Load(RepoFiles.ShippedFont));
        var path = Path.Combine(AppContext.BaseDirectory, "interface-languages.png");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 40, 255));
        for (var i = 0; i < Samples.Length; i++)
        {
            foreach (var size in new[] { 14f, 22f })
            {
                // Each sample takes an 84 px band, with the larger size 26 px below the smaller;
                // the last one starts at 12 + 840 + 26 = 878, still inside the 960 px window.
                var y = 12 + i * 84 + (size > 20 ? 26 : 0);
                DrawWrapped(cache, Samples[i], new Vector2(12, y), size);
            }
        }

        // The picture is taken before EndDrawing, which swaps the buffers.
        Assert.True(ScreenCapture.Save(path));
        Raylib.EndDrawing();
        Assert.True(new FileInfo(path).Length > 10_000);
    }

    [RequiresFact(Requirement.Display)]
    public void Big_text_gets_an_atlas_of_its_own_glyphs_only()
    {
        _ = fixture.Window;
        using var cache = new GlyphCache(FontFile.Load(RepoFiles.ShippedFont), Samples.SelectMany(s => s.EnumerateRunes()).Select(r => r.Value));
        var frame = WindowFixture.DrawAndRead(() =>
        {
            cache.Draw(string.Concat(Samples), new Vector2(0, 900), 14, Color.White);
            cache.Draw("低音 9", new Vector2(20, 100), 200, Color.White);
        });

        var ink = 0;
        // The region starts at the big text's position and ends well above y = 900, so the small
        // text adds nothing to the count.
        for (var y = 100; y < 340; y++)
        {
            for (var x = 20; x < 540; x++)
            {
                ink += frame[x, y].R > 100 ? 1 : 0;
            }
        }

        Assert.True(ink > 5000, $"{ink} inked pixels of the big text");
        Assert.Equal(2, cache.Builds);
    }

    /// <summary>
    /// Sizes between steps round up (24.5 becomes 28), an exact step stays as it is, and the
    /// results are held between 8 and 256.
    /// </summary>
    [Fact]
    public void Sizes_map_to_the_next_atlas_step_up()
    {
        Assert.Equal(8, GlyphCache.StepFor(3));
        Assert.Equal(24, GlyphCache.StepFor(24));
        Assert.Equal(28, GlyphCache.StepFor(24.5f));
        Assert.Equal(256, GlyphCache.StepFor(900));
    }

    private static void DrawWrapped(GlyphCache cache, string text, Vector2 at, float size) =>
        cache.Draw(text, at, size, size > 20 ? Color.White : new Color(255, 210, 120, 255), bold: false);
}
