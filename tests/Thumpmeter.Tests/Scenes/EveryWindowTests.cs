using System.Globalization;
using System.Numerics;
using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Settings;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Scenes;

/// <summary>
/// Every window the registry knows, in every state the program shows, in every interface language and at the
/// window sizes a user meets: no English left in another language, no text running out of its rectangle, no
/// button outside the window. Windows are found through the registry, so a window added later is walked too.
/// </summary>
public sealed class EveryWindowTests
{
    public static readonly string[] Languages = ["en-US", "de-DE", "es-ES", "fr-FR", "it-IT", "pt-BR", "ru-RU", "zh-CN", "ja-JP", "ko-KR"];

    /// <summary>Texts that are the same in every language: names and symbols, and each language's own name in the language lists.</summary>
    private static readonly HashSet<string> SameEverywhere = new(
        ["Thumpmeter", "OK", "FS", "1/2", .. SettingsPanel.Languages.Select(l => l.Name)], StringComparer.Ordinal);

    /// <summary>Words that a language writes as English does.</summary>
    private static readonly HashSet<(string, string)> SameWord = [("fr", "Microphone"), ("fr", "1/3 octave")];

    /// <summary>One thing the user can see: which window, in which state, and the label's place in it.</summary>
    private sealed record Seen(string State, string Path, string Text, Rect Rect, bool Overflows, bool IsButton);

    // The shipped window font measures, as the window does; the headless font's widths would say nothing.
    private static readonly Lazy<IFont> WindowFont = new(() => DesktopInfo.LoadFont(AppPaths.ProgramDirectory));

    [Fact]
    public void Every_window_and_state_speaks_each_language_and_keeps_its_texts_inside_their_rectangles()
    {
        var english = Walk("en-US", new Vector2(540, 960)).ToLookup(s => (s.State, s.Path), s => s.Text);
        Assert.Contains(english, g => g.Key.State.StartsWith("result", StringComparison.Ordinal));
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            var seen = Walk(language, new Vector2(540, 960));
            foreach (var s in seen)
            {
                if (s.Overflows)
                {
                    problems.Add($"{language} {s.State} {s.Path}: \"{s.Text}\" does not fit its {s.Rect.Width:0}×{s.Rect.Height:0} rectangle");
                }

                if (language != "en-US" && english[(s.State, s.Path)].Contains(s.Text) && LooksLikeWords(s.Text)
                    && !SameWord.Contains((language[..2], s.Text)))
                {
                    problems.Add($"{language} {s.State} {s.Path}: \"{s.Text}\" is still English");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    [InlineData("ja-JP")]
    public void After_a_live_switch_from_English_every_window_speaks_the_new_language(string language)
    {
        // Windows opened before the switch stay open below others: each text is compared with its English in any state.
        var english = Walk("en-US", new Vector2(540, 960)).ToLookup(s => s.Path, s => s.Text);
        var problems = new List<string>();
        foreach (var s in Walk(language, new Vector2(540, 960), switchFrom: "en-US"))
        {
            if (english[s.Path].Contains(s.Text) && LooksLikeWords(s.Text) && !SameWord.Contains((language[..2], s.Text)))
            {
                problems.Add($"{language} {s.State} {s.Path}: \"{s.Text}\" is still English after the switch");
            }

            if (s.Overflows)
            {
                problems.Add($"{language} {s.State} {s.Path}: \"{s.Text}\" does not fit its {s.Rect.Width:0}×{s.Rect.Height:0} rectangle");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Every_button_and_text_of_every_window_lies_inside_the_window(int width, int height)
    {
        var screen = new Rect(0, 0, width, height);
        var outside = new List<string>();
        foreach (var language in new[] { "en-US", "de-DE", "ru-RU", "ja-JP" })
        {
            foreach (var s in Walk(language, new Vector2(width, height)))
            {
                if (!Inside(s.Rect, screen))
                {
                    outside.Add($"{language} {s.State} {s.Path} at {s.Rect}");
                }
            }
        }

        Assert.True(outside.Count == 0, string.Join("\n", outside.Distinct()));
    }

    [Fact]
    public void The_in_window_file_browser_speaks_each_language()
    {
        var english = Localised("en-US", WindowHost.BrowserTexts);
        foreach (var language in Languages.Skip(1))
        {
            var texts = Localised(language, WindowHost.BrowserTexts);
            // Names like "Computer" or "Downloads" are the same words in some languages; the rest must differ.
            var same = new[] { texts.Cancel, texts.Add, texts.AddOne, texts.Empty, texts.Folder }
                .Zip(new[] { english.Cancel, english.Add, english.AddOne, english.Empty, english.Folder })
                .Where(p => p.First == p.Second).Select(p => p.First).ToList();
            Assert.True(same.Count == 0, $"{language}: {string.Join(", ", same)} still English");
            Assert.Contains("{0}", texts.AddMany);
        }
    }

    private static bool Inside(Rect rect, Rect screen) =>
        rect.X >= screen.X - 0.5f && rect.Y >= screen.Y - 0.5f && rect.XMax <= screen.XMax + 0.5f && rect.YMax <= screen.YMax + 0.5f;

    /// <summary>Unit and level symbols, written alike in most languages (a figure such as "96.3 dB Z", "LCFmax 98.1" or "50 Hz" is no English).</summary>
    private static readonly System.Text.RegularExpressions.Regex UnitSymbols = new(@"\b(dBFS|dB|SPL|kHz|Hz|Leq|L[ACZ](?:[FS](?:max|min)?|eq|peak))\b");

    /// <summary>Two letters in a row: a word that a translation should have changed.</summary>
    private static bool LooksLikeWords(string text)
    {
        var words = UnitSymbols.Replace(text, "");
        return !SameEverywhere.Contains(text.Trim())
            && words.Zip(words.Skip(1)).Any(p => char.IsLetter(p.First) && char.IsLetter(p.Second));
    }

    private static T Localised<T>(string language, Func<T> read)
    {
        Localizator.Reset();
        Application.Language = CultureInfo.GetCultureInfo(language);
        try
        {
            return read();
        }
        finally
        {
            // Some readers make no host, whose dispose would reset these.
            Application.Reset();
            Localizator.Reset();
        }
    }

    /// <summary>
    /// The visible texts and buttons of each window in each state, in <paramref name="language"/>; with
    /// <paramref name="switchFrom"/>, the program starts in that language, every window is opened once, and the
    /// user then chooses <paramref name="language"/> in the settings, live.
    /// </summary>
    private static List<Seen> Walk(string language, Vector2 screen, string? switchFrom = null) => Localised(switchFrom ?? language, () =>
    {
        var seen = new List<Seen>();
        Fonts.Default = WindowFont.Value;
        using var host = new HeadlessHost(BuildList.Scenes) { ScreenSize = screen };
        host.LoadScene(BuildList.MainIndex);
        host.Step(2);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        var assets = SceneObject.FindFirst<LoadWindowInspector>()!.WindowsForScene;
        if (switchFrom is not null)
        {
            foreach (var asset in assets)
            {
                Open(host, registry, asset.Id);
            }

            // The user's press of the language's button in the settings.
            Open(host, registry, MainScene.SettingsWindowId);
            registry.SearchWindowInPool(MainScene.SettingsWindowId)!.SceneObject.GetComponentsInChildren<Button>()
                .Single(b => b.SceneObject.Name == "Language " + language[..2]).Press();
            host.Step(2);
        }

        // Each window as it first opens (the tutorial, when there is one, is open at start).
        foreach (var asset in assets)
        {
            Open(host, registry, asset.Id);
            Look(seen, "open " + asset.Id, registry);
        }

        // The bass test running, then its result.
        var controller = BassTesterController.Instance!;
        Open(host, registry, MainScene.StartWindowId);
        controller.ChangeCurrentTrack(controller.clips.Single(c => c.Name == TrackGenerator.BassBeat));
        controller.StartTest();
        host.RunFor(3f, 1f / 20);
        Look(seen, "running", registry);
        Assert.True(host.RunUntil(() => registry.SearchWindowInPool(MainScene.ResultWindowId)?.SceneObject.ActiveSelf == true, 45f, 1f / 20));
        host.RunFor(0.5f);
        Look(seen, "result", registry);

        // The developer console's prompt and its window.
        var console = PlixLoggerConsole.Create();
        PlixLoggerConsole.plixLoggerEnable = true;
        host.Step(2);
        LookAtGui(seen, "console prompt", host);
        console.password = false;
        console.visible = true;
        host.Step(2);
        LookAtGui(seen, "console", host);
        return seen;
    });

    /// <summary>Scrolled out of its list's view: the list's mask hides it until the user scrolls to it.</summary>
    private static bool ScrolledOut(SceneObject item)
    {
        var rect = item.RectTransform!.ScreenRect;
        for (var parent = item.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.SceneObject.GetComponent<RectMask>() is not null && !parent.SceneObject.RectTransform!.ScreenRect.Overlaps(rect))
            {
                return true;
            }
        }

        return false;
    }

        private static void Open(HeadlessHost host, WindowAgregator registry, string id)
    {
        registry.SetWindow(id);
        // Past any fade-in.
        host.RunFor(0.6f);
    }

    /// <summary>What the canvas shows: every active label and button of the windows in the registry's canvas.</summary>
    private static void Look(List<Seen> seen, string state, WindowAgregator registry)
    {
        foreach (var window in registry.Pool.Where(w => w.SceneObject.ActiveInHierarchy))
        {
            var root = window.SceneObject;
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0 || label.Color.A <= 0 || ScrolledOut(label.SceneObject))
                {
                    continue;
                }

                var rect = label.RectTransform!;
                var size = rect.Rect.Size;
                seen.Add(new Seen($"{state} [{window.IdWindow}]", PathOf(label.SceneObject, root), label.PlainText, rect.ScreenRect, Overflows(label, size), false));
                continue;
                            }

            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (button.IsActiveAndEnabled && !ScrolledOut(button.SceneObject))
                {
                    seen.Add(new Seen($"{state} [{window.IdWindow}]", PathOf(button.SceneObject, root) + " (button)", "", button.SceneObject.RectTransform!.ScreenRect, false, true));
                }
            }
        }
    }

    /// <summary>What the immediate-mode pass drew: its texts (all under one path), each against the window.</summary>
    private static void LookAtGui(List<Seen> seen, string state, HeadlessHost host)
    {
        var logged = PlixLoggerConsole.Logs.Select(l => l.message).Where(m => m.Length > 0).ToList();
        foreach (var text in host.Renderer.List.Commands.OfType<TextCommand>())
        {
            // Log lines are the program's own record, in English by design; the console's controls are not.
            if (text.Text.Trim().Length == 0 || logged.Any(m => text.Text.Contains(m, StringComparison.Ordinal)) || int.TryParse(text.Text, out _))
            {
                continue;
            }

            var rect = new Rect(text.Position.X, text.Position.Y, text.Width, text.Font.LineHeight(text.Size));
            seen.Add(new Seen(state, "gui", text.Text, rect, false, false));
        }
    }

    /// <summary>
    /// Whether the text needs more room than its rectangle: wider than it on one line, or taller once wrapped.
    /// The last line counts with its em box only, not the leading below it, which draws nothing.
    /// </summary>
    private static bool Overflows(Label label, Vector2 size)
    {
        var font = label.EffectiveFont;
        var lineHeight = font.LineHeight(label.FontSize);
        var height = label.Wrap ? label.PreferredHeightFor(size.X) : label.PreferredSize.Y;
        var inked = height - lineHeight + label.FontSize;
        return inked > size.Y + 0.5f || (!label.Wrap && label.PreferredSize.X > size.X + 0.5f);
    }

    private static string PathOf(SceneObject obj, SceneObject root)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null && t.SceneObject != root; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
