/*
 * Exercises the desktop consent plugin through the Policy facade and the ConsentGate, from an
 * empty data folder to a saved answer, a damaged file and a failed write. Start stands for one
 * program start on the folder, Settle lets the plugin's thread and the host's loop finish their
 * exchange, and Restart drops the plugin state between two starts so that the file alone carries
 * the answer over. Events are collected as text in one list and gate decisions in another. Both
 * lists run on across a restart, so their expected contents cover the whole test.
 */
using GDPRController;
using Thumpmeter.App;
using Thumpmeter.NativePlugins;
using Thumpmeter.NativePlugins.Consent;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Tests.Plugins.Consent;

/// <summary>The desktop consent plugin behind the real facade: its state file, its window and what it reports.</summary>
public sealed class ConsentPluginTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each begins with an empty folder
    /// and no saved answer.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-consent-").FullName;
    private readonly List<string> _messages = [];
    private readonly List<ConsentDecision> _decisions = [];

    public ConsentPluginTests()
    {
        // The reset comes before the subscription because it clears state left by earlier tests,
        // and the handlers must outlast it.
        ProcessState.ResetAll();
        Subscribe();
    }

    /// <summary>
    /// Called again after a restart, whose resets drop the handlers. Handlers left over from the
    /// first run would enter each later event twice.
    /// </summary>
    private void Subscribe()
    {
        Policy.Ready += () => Record("ready");
        Policy.Shown += () => Record("shown");
        Policy.Accepted += d => Record("accepted " + d);
        Policy.Revoked += d => Record("revoked " + d);
        Policy.Error += d => Record("error " + d);
        ConsentGate.Changed += d =>
        {
            // Locked because an event can be raised on another thread than the test's.
            lock (_decisions)
            {
                _decisions.Add(d);
            }
        };
    }

    public void Dispose()
    {
        // The tests have disposed their hosts by now through their using declarations. The folder
        // is deleted after the plugin state is reset.
        ProcessState.ResetAll();
        DesktopPlugins.Register(new DesktopPluginSettings());
        Directory.Delete(_data, true);
    }

    private string StateFile => Path.Combine(_data, ConsentRecord.FileName);

    private void Record(string message)
    {
        lock (_messages)
        {
            _messages.Add(message);
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so a message arriving during an assertion cannot change
    /// the list being compared.
    /// </summary>
    private List<string> Messages()
    {
        lock (_messages)
        {
            return [.. _messages];
        }
    }

    /// <summary>One program start on the data folder: the plugin registered as the program does, the facade made by start-up.</summary>
    private HeadlessHost Start(bool ask = true)
    {
        // The host comes first because the plugins attach to its loop, and the settings are
        // registered before the facade component starts and uses them. The accept text differs
        // from the English default so that a test can tell it came from the settings. On return
        // the first events have already been recorded.
        var host = new HeadlessHost(dataDirectory: _data);
        DesktopPlugins.Register(new DesktopPluginSettings
        {
            PrivacyUrl = "https://p.example/privacy", TosUrl = "https://p.example/terms", AskConsentAtStart = ask,
            ConsentTexts = () => ConsentTexts.English with { Accept = "Yes please" },
        });
        DesktopPlugins.Attach(host.Loop);
        new SceneObject("Bootstrapped").AddComponent<Policy>();
        Settle(host);
        return host;
    }

    /// <summary>
    /// Work passes back and forth: the plugin's thread hands something to the loop, and handling
    /// that can give the thread more to do. Hence thread, loop, thread, and a last step that draws
    /// the outcome, so that buttons and texts are current.
    /// </summary>
    private static void Settle(HeadlessHost host)
    {
        Assert.True(ConsentPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
        host.Step(3);
        Assert.True(ConsentPlugin.Thread.WaitIdle(TimeSpan.FromSeconds(10)));
        host.Step();
    }

    /// <summary>
    /// Call this after the previous host is disposed and before the next Start. The collected
    /// messages and decisions are kept.
    /// </summary>
    private void Restart()
    {
        // A new process: nothing of the last run's plugin state is left but its file.
        ConsentPlugin.Reset();
        Policy.Reset();
        Subscribe();
    }

    [Fact]
    public void A_fresh_folder_shows_the_window_which_pauses_the_program_and_accept_is_kept_for_the_next_start()
    {
        using (var host = Start())
        {
            Assert.Equal(["ready", "shown"], Messages());
            Assert.True(ConsentPlugin.Window.IsActive);
            Assert.True(host.Loop.IsPaused);
            Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
            Assert.False(Policy.IsBasePolicyAccepted());
            Assert.True(Policy.IsBasePolicyRequired());
            // The file appears with an answer; showing the question alone writes nothing.
            Assert.False(File.Exists(StateFile));
            // With another kind of renderer the list is empty and the assertion fails, so the
            // check cannot be skipped unnoticed.
            Assert.Contains("Yes please", host.Loop.Renderer is Thumpmeter.Platform.Rendering.RenderListBuilder b ? b.List.Texts : []);

            host.Click(ConsentPlugin.Window.AcceptButton!.Value.Center);
            Settle(host);

            Assert.False(ConsentPlugin.Window.IsActive);
            Assert.False(host.Loop.IsPaused);
            Assert.Equal(["ready", "shown", "accepted base"], Messages());
            Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);
            Assert.Contains("\"base\": \"accepted\"", File.ReadAllText(StateFile));
            Assert.True(Policy.IsBasePolicyAccepted());
        }

        Restart();
        using (var again = Start())
        {
            Assert.False(ConsentPlugin.Window.IsActive);
            Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);
            // The second start adds just "ready": the saved answer brings back the decision
            // without showing the window or reporting a new acceptance.
            Assert.Equal(["ready", "shown", "accepted base", "ready"], Messages());
        }
    }

    [Fact]
    public void Decline_is_kept_too_and_an_accept_later_goes_from_refused_to_accepted()
    {
        using (var host = Start())
        {
            host.Click(ConsentPlugin.Window.DeclineButton!.Value.Center);
            Settle(host);
            Assert.Equal(ConsentDecision.Refused, ConsentGate.Decision);
            // A first refusal is reported as revoked, although nothing had been accepted before.
            Assert.Equal("revoked base", Messages()[^1]);
        }

        Restart();
        using (var again = Start())
        {
            Assert.False(ConsentPlugin.Window.IsActive);
            Assert.Equal(ConsentDecision.Refused, ConsentGate.Decision);
            // The program may ask again itself; accepting there counts.
            Policy.ShowPolicyContent();
            Settle(again);
            Assert.True(ConsentPlugin.Window.IsActive);
            again.Click(ConsentPlugin.Window.AcceptButton!.Value.Center);
            Settle(again);
            Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);
        }

        // The refusal by click, the same refusal read from the file at the second start, then the
        // acceptance.
        Assert.Equal([ConsentDecision.Refused, ConsentDecision.Refused, ConsentDecision.Accepted], _decisions);
    }

    [Fact]
    public void The_plugins_privacy_choices_control_opens_its_window_at_any_time_to_change_the_answer()
    {
        using var host = Start();
        // While the question is up, the control is not: the window itself is the way to answer.
        Assert.True(ConsentPlugin.Window.IsActive);
        Assert.Null(ConsentPlugin.Choices.Button);
        host.Click(ConsentPlugin.Window.AcceptButton!.Value.Center);
        Settle(host);
        Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);

        // Answered: the plugin offers its choices itself, and withdrawing is one click there and one in its window.
        var choices = ConsentPlugin.Choices.Button;
        Assert.NotNull(choices);
        host.Click(choices!.Value.Center);
        Settle(host);
        Assert.True(ConsentPlugin.Window.IsActive);
        host.Click(ConsentPlugin.Window.DeclineButton!.Value.Center);
        Settle(host);
        Assert.Equal(ConsentDecision.Refused, ConsentGate.Decision);
        // The window is reported as shown twice, at the start and from the choices control, and
        // each answer follows its own showing.
        Assert.Equal(["ready", "shown", "accepted base", "shown", "revoked base"], Messages());
        Assert.NotNull(ConsentPlugin.Choices.Button);

        // Under another layer of the window (the file browser) it keeps out of the way.
        var browserUp = true;
        // The plugin keeps the function and asks it again as frames are drawn, so changing the
        // captured variable and taking one step is enough, in both directions.
        ConsentPlugin.Choices.HideWhile(() => browserUp);
        host.Step();
        Assert.Null(ConsentPlugin.Choices.Button);
        browserUp = false;
        host.Step();
        Assert.NotNull(ConsentPlugin.Choices.Button);
    }

    [Fact]
    public void The_consent_text_says_what_leaves_the_computer_before_any_answer()
    {
        // Checks both the plugin's built-in English text and the program's own localized one,
        // since either can be the text shown. A rewording must keep these phrases in both.
        foreach (var text in new[] { ConsentTexts.English.BaseText, Thumpmeter.Localization.LocalText.Get("consent_base_text") })
        {
            Assert.DoesNotContain("Nothing leaves", text);
            Assert.Contains("configuration service", text);
            Assert.Contains("installation number", text);
            Assert.Contains("internet can be reached", text);
        }
    }

    [Fact]
    public void The_privacy_link_opens_the_page_and_leaves_the_question_open()
    {
        var opened = new List<string>();
        // Records the address instead of opening a browser; true reports it as opened.
        UrlOpener.Handler = uri =>
        {
            opened.Add(uri.AbsoluteUri);
            return true;
        };
        using var host = Start();

        host.Click(ConsentPlugin.Window.PrivacyLink!.Value.Center);
        Settle(host);

        Assert.Equal(["https://p.example/privacy"], opened);
        Assert.True(ConsentPlugin.Window.IsActive);
        Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
    }

    [Fact]
    public void A_run_that_may_not_ask_shows_nothing_and_decides_nothing()
    {
        // Not asking is different from being refused: the decision stays pending, so a later start
        // can still ask.
        using var host = Start(ask: false);

        Assert.Equal(["ready"], Messages());
        Assert.False(ConsentPlugin.Window.IsActive);
        Assert.False(host.Loop.IsPaused);
        Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
    }

    /// <summary>
    /// Three kinds of damage: text that is no JSON, an answer that is not known, and valid JSON
    /// that is no object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"base": "maybe"}""")]
    [InlineData("[]")]
    public void A_damaged_state_file_is_kept_aside_reported_and_the_question_asked_again(string content)
    {
        // Written before the start, since the plugin reads its state while starting up.
        File.WriteAllText(StateFile, content);

        using var host = Start();

        Assert.True(ConsentPlugin.Window.IsActive);
        // The old content survives under the new name, and the state file's own name is free for
        // the next answer.
        Assert.Equal(content, File.ReadAllText(StateFile + ".damaged"));
        Assert.False(File.Exists(StateFile));
        Assert.Contains(Messages(), m => m.StartsWith("error the consent state", StringComparison.Ordinal));
        Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    [InlineData("large")]
    public void A_state_file_that_is_no_file_of_bytes_or_too_large_is_kept_aside_unread_and_the_question_asked_again(string what)
    {
        // On Windows the test ends here and counts as passed without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A pipe blocked the window, a link to /dev/zero was read until memory ran out, a 100 MB file was read whole.
        HostileFile.Make(what, StateFile, large: 100L << 20);

        using var host = Start();

        Assert.True(ConsentPlugin.Window.IsActive);
        // Checks that the item was moved without opening it: reading a pipe could block, and the
        // device has no end.
        Assert.True(Path.Exists(StateFile + ".damaged") || File.ResolveLinkTarget(StateFile + ".damaged", false) is not null);
        Assert.Contains(Messages(), m => m.StartsWith("error the consent state", StringComparison.Ordinal) && m.Contains("consent.json.damaged"));
        Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
    }

    [Fact]
    public void An_answer_that_cannot_be_written_is_reported_and_holds_for_the_run()
    {
        // Started before the folder is made, so start-up still finds no saved state and the
        // obstacle meets the write alone.
        using var host = Start();
        // A folder where the file should be: the replace fails.
        Directory.CreateDirectory(StateFile);

        host.Click(ConsentPlugin.Window.AcceptButton!.Value.Center);
        Settle(host);

        Assert.Equal(ConsentDecision.Accepted, ConsentGate.Decision);
        Assert.Contains(Messages(), m => m.StartsWith("error the consent could not be saved", StringComparison.Ordinal));
        // The failed save is reported first and the acceptance last, so a listener still learns
        // the answer.
        Assert.Equal("accepted base", Messages()[^1]);
        // The answer goes through a temporary file that then replaces the state file; a failed
        // replace must not leave it behind.
        Assert.Empty(Directory.GetFiles(_data, "*.tmp"));
    }

    [Fact]
    public void The_addresses_and_texts_come_from_the_settings_and_the_register_policy_is_not_required()
    {
        using var host = Start(ask: false);

        Assert.Equal("https://p.example/privacy", Policy.GetPrivacyUrl());
        Assert.Equal("https://p.example/terms", Policy.GetTosUrl());
        // Start changes the accept text alone, so the base text is still the English one.
        Assert.Equal(ConsentTexts.English.BaseText, Policy.GetBaseText());
        Assert.True(Policy.IsReady());
        Assert.False(Policy.IsRegisterPolicyRequired());
        // The register policy is accepted on its own: it is reported as "register", and the gate,
        // which follows the base policy, stays pending.
        Policy.AcceptRegisterPolicy();
        Settle(host);
        Assert.True(Policy.IsRegisterPolicyAccepted());
        Assert.Equal(ConsentDecision.Pending, ConsentGate.Decision);
        Assert.Equal("accepted register", Messages()[^1]);
    }
}
