/*
 * Drives runtime permissions through a headless host: asking, the on-screen dialog, the stored
 * decision, and what the scene loop and the microphone do meanwhile. The tests start a host on a
 * temporary folder, act through the static Permissions members, then read the state back, step the
 * host or start a second host on the same folder. Permissions is static while decisions live in
 * the folder, so a host must be running before a request is made, and it is disposed before its
 * successor starts.
 */
using System.Collections;
using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Android;

public sealed class PermissionsTests : IDisposable
{
    private const string Mic = Permissions.Microphone;

    /// <summary>
    /// xUnit builds a new instance for each case, so every theory row begins with an empty folder
    /// and no earlier decision.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("thumpmeter-permissions-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when the hosts in its using declarations are
    /// already disposed. The delete is recursive because answers leave a file in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>A host on the test's data folder that asks the user, as the program does.</summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(dataDirectory: _data);
        Permissions.GrantEveryPermissionForRun = false;
        return host;
    }

    private static void ClickAt(HeadlessHost host, Rect? target)
    {
        // A control that is not on screen has no rectangle; this fails with a clear assertion
        // before Value would throw.
        Assert.NotNull(target);
        host.Click(target.Value.Center);
    }

    /// <summary>
    /// The last two columns are separate because "not granted" has two forms: a plain refusal may
    /// be asked again, a refusal for good may not.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.Allow, PermissionState.Granted, true, false)]
    [InlineData(PermissionAnswer.Deny, PermissionState.Denied, false, true)]
    [InlineData(PermissionAnswer.DenyAndDontAskAgain, PermissionState.DeniedForGood, false, false)]
    public void An_answer_is_kept_for_the_next_start_of_the_same_data_folder(PermissionAnswer answer, PermissionState kept, bool granted, bool asksAgain)
    {
        // This host is closed before the next one starts, so the decision can reach the second run
        // only through the data folder.
        using (var host = Start())
        {
            Permissions.RequestUserPermission(Mic);
            Assert.True(Permissions.Answer(answer));
            host.Step();
        }

        using var log = new LogCapture();
        using (var restarted = Start())
        {
            Assert.Equal(kept, Permissions.StateOf(Mic));
            Assert.Equal(granted, Permissions.HasUserAuthorizedPermission(Mic));
            Permissions.RequestUserPermission(Mic);
            Assert.Equal(asksAgain, Permissions.OpenRequest is not null);
            if (asksAgain)
            {
                Assert.True(Permissions.OpenRequest!.RefusedBefore);
            }

            // Comparing two booleans checks both directions: the line is logged after a refusal
            // for good, and is absent for the other two answers.
            Assert.Equal(kept == PermissionState.DeniedForGood, log.Has(LogType.Log, "Permission android.permission.RECORD_AUDIO was refused for good; not asked again"));
        }

        // Another folder is another user's: nothing carries over.
        using var other = new HeadlessHost();
        Permissions.GrantEveryPermissionForRun = false;
        Assert.Equal(PermissionState.NotAsked, Permissions.StateOf(Mic));
    }

    [Fact]
    public void The_dialog_offers_dont_ask_again_only_after_a_refusal_and_ticked_it_leaves_only_deny()
    {
        using var host = Start();
        Permissions.RequestUserPermission(Mic);
        // A frame has to be built before the dialog's text and button rectangles can be looked up.
        host.Step();
        Assert.True(Permissions.Dialog.IsActive);
        Assert.Null(Permissions.Dialog.DontAskAgainBox);
        Assert.Contains("Allow access to the microphone?", host.Renderer.List.Texts);
        ClickAt(host, Permissions.Dialog.DenyButton);
        Assert.Equal(PermissionState.Denied, Permissions.StateOf(Mic));
        Assert.False(Permissions.Dialog.IsActive);

        Permissions.RequestUserPermission(Mic);
        host.Step();
        ClickAt(host, Permissions.Dialog.DontAskAgainBox);
        Assert.True(Permissions.Dialog.DontAskAgain);
        // With the box ticked, Allow must do nothing: the dialog stays open and the state is still
        // the Denied of the first round.
        ClickAt(host, Permissions.Dialog.AllowButton);
        Assert.True(Permissions.Dialog.IsActive);
        Assert.Equal(PermissionState.Denied, Permissions.StateOf(Mic));
        ClickAt(host, Permissions.Dialog.DenyButton);
        Assert.Equal(PermissionState.DeniedForGood, Permissions.StateOf(Mic));

        // Refused for good: a request returns at once and nothing is drawn.
        Permissions.RequestUserPermission(Mic);
        host.Step();
        Assert.False(Permissions.Dialog.IsActive);
        Assert.DoesNotContain("Allow access to the microphone?", host.Renderer.List.Texts);

        // The way back the desktop offers instead of a settings page: the next request asks again, afresh.
        Permissions.ResetDecision(Mic);
        Assert.Equal(PermissionState.NotAsked, Permissions.StateOf(Mic));
        Permissions.RequestUserPermission(Mic);
        host.Step();
        // No box means the reset also forgot the earlier refusals, not just the final decision.
        Assert.Null(Permissions.Dialog.DontAskAgainBox);
        host.Input.PressKey(Key.Enter);
        host.Step();
        Assert.True(Permissions.HasUserAuthorizedPermission(Mic));
    }

    [Fact]
    public void While_the_dialog_is_up_the_scene_waits_and_sees_no_input_but_the_frame_is_drawn()
    {
        using var host = Start();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // The variable holds the canvas's scene object, which serves as the parent; the clickable
        // button is added to "Behind".
        var button = new SceneObject("Canvas", ui: true).AddComponent<Canvas>().SceneObject;
        var behind = new SceneObject("Behind", button.Transform, ui: true);
        // Filling the canvas puts the button under the click at (100, 100) used below.
        behind.RectTransform!.StretchToParent();
        behind.AddComponent<Image>();
        var clicks = 0;
        behind.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step(2);
        probe.StartRoutine(probe.AskThenLook());
        // Taken after the routine has started: the comparisons below hold only if its request has
        // already paused the loop by now.
        var (time, updates, steps, frames) = (host.Loop.Time.Time, probe.Updates, probe.RoutineSteps, host.Renderer.FramesBuilt);
        var real = host.Loop.Time.RealtimeSinceStartup;

        host.RunFor(5f);
        host.Click(new Vector2(100, 100));
        Assert.True(host.Loop.IsPaused);
        Assert.Equal((time, updates, steps), (host.Loop.Time.Time, probe.Updates, probe.RoutineSteps));
        Assert.Equal(0, clicks);
        // More than 200 frames in five seconds means drawing went on at over 40 frames a second
        // while scene time stood still.
        Assert.True(host.Renderer.FramesBuilt > frames + 200);
        Assert.True(host.Loop.Time.RealtimeSinceStartup - real >= 5);

        // Answered between frames: the next frame runs, one frame's time later, and the routine's check sees it.
        Permissions.Answer(PermissionAnswer.Allow);
        host.Step();
        Assert.False(host.Loop.IsPaused);
        // Scene time resumes from the saved value plus one frame; the five seconds spent waiting
        // are not caught up.
        Assert.Equal(time + host.DefaultDelta, host.Loop.Time.Time, 1e-6);
        Assert.Equal([true], probe.Seen);
        // The same click now counts, which shows that the earlier zero came from the dialog and
        // not from a missed target.
        host.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_microphone_delivers_no_samples_until_recording_audio_is_granted()
    {
        using var host = Start();
        // A steady tone is fed in, so a position of zero can only come from the missing
        // permission, not from an absent signal.
        host.Audio.Microphone.Input = new SignalInput(t => (float)Math.Sin(2 * Math.PI * 220 * t));
        var clip = Microphone.Start(null, true, 1, 44100);
        host.Step(30);
        Assert.NotNull(clip);
        Assert.Equal(0, Microphone.GetPosition(null));

        Permissions.RequestUserPermission(Mic);
        Permissions.Answer(PermissionAnswer.Allow);
        host.Step(3);
        Assert.True(Microphone.GetPosition(null) > 0);

        // Taken back (a reset decision): silence again.
        Permissions.ResetDecision(Mic);
        // Compared with itself rather than with zero, because samples delivered before the reset
        // stay counted.
        var position = Microphone.GetPosition(null);
        host.Step(10);
        Assert.Equal(position, Microphone.GetPosition(null));
    }

    [Fact]
    public void Automation_grants_for_its_run_only_and_a_script_answers_without_a_dialog()
    {
        using (var host = Start())
        {
            Permissions.GrantForRun(Mic);
            Assert.True(Permissions.HasUserAuthorizedPermission(Mic));
            // A grant for the run opens access without recording a decision, which is why the next
            // host below no longer has it.
            Assert.Equal(PermissionState.NotAsked, Permissions.StateOf(Mic));
            var asked = new List<PermissionRequest>();
            Permissions.Script = r =>
            {
                asked.Add(r);
                return PermissionAnswer.Deny;
            };
            Permissions.RequestUserPermission(Permissions.ExternalStorageRead);
            // The comparison is by value: the script was called once, and its request reports no
            // earlier refusal.
            Assert.Equal([new PermissionRequest(Permissions.ExternalStorageRead, false)], asked);
            Assert.False(Permissions.Dialog.IsActive);
            Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.ExternalStorageRead));
        }

        using var next = Start();
        Assert.False(Permissions.HasUserAuthorizedPermission(Mic));
        // Unlike the run's grant, the script's answer was stored like a user's and survives the
        // restart.
        Assert.Equal(PermissionState.Denied, Permissions.StateOf(Permissions.ExternalStorageRead));
    }

    [Fact]
    public void A_damaged_decisions_file_counts_as_never_asked_is_kept_aside_and_the_next_answer_is_written()
    {
        var file = Path.Combine(_data, "permissions.json");
        // Written before the host starts, so that the host meets the broken file when it loads its
        // decisions.
        File.WriteAllText(file, "{ not json");
        using var log = new LogCapture();
        using var host = Start();

        Assert.Equal(PermissionState.NotAsked, Permissions.StateOf(Mic));
        Assert.True(log.Has(LogType.Warning, "kept as 'permissions.json.damaged'"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));
        Permissions.RequestUserPermission(Mic);
        Permissions.Answer(PermissionAnswer.Allow);
        // Read with no step or dispose in between, so Answer itself must write the file. The exact
        // match also shows that nothing of the damaged text remains.
        Assert.Equal("{\"android.permission.RECORD_AUDIO\":\"granted\"}", File.ReadAllText(file));
    }

    private sealed class Probe : Component
    {
        public int Updates { get; private set; }

        public int RoutineSteps { get; private set; }

        public List<bool> Seen { get; } = new();

        protected internal override void Update() => Updates++;

        /// <summary>
        /// Seen gets its entry on the first resume, which ends the loop. A resume while the dialog
        /// was still open would therefore record false and leave it as the only entry.
        /// </summary>
        public IEnumerator AskThenLook()
        {
            Permissions.RequestUserPermission(Mic);
            while (Seen.Count == 0)
            {
                yield return null;
                RoutineSteps++;
                Seen.Add(Permissions.HasUserAuthorizedPermission(Mic));
            }
        }
    }
}
