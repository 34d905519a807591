/*
 * Drives the burp controller through its phases (warning, countdown, running, then result, refused
 * or stopped) in the real main scene, with a simulated car in place of the microphone. Open
 * prepares calibration and input, loads the scene and shows the window; Burp sets the values and
 * starts. The tests then run the host's virtual clock until the phase they expect and check the
 * controller's last record against what the board has stored. The calibration override is static,
 * so Dispose clears it for the next test.
 */
using Thumpmeter.Levels;
using Thumpmeter.PeakSpl;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.PeakSpl;

/// <summary>The peak-SPL window's measurement in the program's scene on the virtual clock, on the simulated car.</summary>
public sealed class PeakSplTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(BuildList.ScenesWithoutTutorial);

    public void Dispose()
    {
        CalibrationStore.RunOverride = null;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Calibration and microphone input are set before the scene loads, so the controller starts
    /// with both in place. The step after loading comes before the window is chosen, and the one
    /// after that lets the window open before the controller is looked up. A null offset leaves the
    /// run uncalibrated.
    /// </summary>
    private PeakSplController Open(MicrophoneInput input, double? offsetDb = null)
    {
        CalibrationStore.RunOverride = offsetDb is { } offset ? new MicrophoneCalibration { OffsetDb = offset, OffsetSource = CalibrationSource.Entered } : null;
        _host.Audio.Microphone.Input = input;
        _host.LoadScene(BuildList.MainIndex);
        _host.Step();
        SceneObject.FindFirst<WindowAgregator>()!.SetWindow(MainScene.PeakSplWindowId);
        _host.Step();
        return SceneObject.FindFirst<PeakSplController>()!;
    }

    /// <summary>
    /// Returns with the countdown just begun, not with a finished burp; callers run the clock
    /// themselves. The warning appears for the first burp of a session, hence the condition.
    /// </summary>
    private void Burp(PeakSplController burp, double hz, double seconds, double levelDb)
    {
        burp.SetHz(hz);
        burp.SetSeconds(seconds);
        burp.SetLevel(levelDb);
        burp.Begin();
        if (burp.Phase == BurpPhase.Warning)
        {
            burp.ConfirmWarning();
        }
    }

    [Theory]
    [InlineData(35, 0, 120)]
    [InlineData(50, 9, 120)]
    [InlineData(70, 6, 110)]
    public void The_held_maximum_is_the_simulated_cabins_level_at_the_tones_frequency(double hz, float bassGainDb, double offset)
    {
        // Noise at -200 dB adds nothing measurable, so the held maximum comes from the tone alone.
        var burp = Open(new SimulatedCarInput(bassGainDb) { NoiseDb = -200 }, offset);
        Burp(burp, hz, 3, -12);
        // Ten seconds cover the three-second countdown and the three-second tone.
        Assert.True(_host.RunUntil(() => burp.Phase == BurpPhase.Result, 10f));

        var rate = _host.Audio.OutputSampleRate;
        // Tone level, cabin response and calibration offset add up in decibels: at 35 Hz without
        // bass gain that is -12 + 120 = 108 dB plus the response there.
        var expected = -12 + SimulatedCarInput.DesignedResponseDb(bassGainDb, hz, rate) + offset;
        var record = burp.Last!;
        Assert.Equal(expected, record.LZFmax, 0.3);
        Assert.Equal("dB SPL", record.Unit);
        Assert.False(record.Overload);
        // C-weighting is below Z at these frequencies; a sine's true peak is 3 dB above its level.
        Assert.InRange(record.LZFmax - record.LCFmax, 0, 3.5);
        Assert.Equal(record.LCFmax + 3, record.LCpeak, 0.4);
        var stored = Assert.Single(BurpBoard.ReadAll());
        Assert.Equal((record.Hz, "dB SPL", (double?)offset), (stored.Hz, stored.Unit, stored.OffsetDb));
        Assert.Equal(record.LZFmax, stored.LZFmax, 0.01);
    }

    [Fact]
    public void The_hearing_warning_comes_before_the_first_burp_of_a_session_only_and_the_countdown_before_the_tone()
    {
        var burp = Open(new SimulatedCarInput { NoiseDb = -200 });
        var tone = SceneObject.FindFirst<PeakSplController>()!.tone!;
        burp.SetSeconds(1);
        burp.Begin();
        Assert.Equal(BurpPhase.Warning, burp.Phase);
        // Longer than the whole countdown, which shows that no countdown runs behind an unanswered
        // warning.
        _host.RunFor(4f);
        Assert.False(tone.IsPlaying);

        burp.ConfirmWarning();
        Assert.Equal((BurpPhase.Countdown, 3), (burp.Phase, burp.CountdownLeft));
        // Half a second of the three is then left and is shown as 1, so the tone must start within
        // the next second.
        _host.RunFor(2.5f);
        Assert.Equal((BurpPhase.Countdown, 1), (burp.Phase, burp.CountdownLeft));
        Assert.False(tone.IsPlaying);
        Assert.True(_host.RunUntil(() => burp.Phase == BurpPhase.Running, 1f));
        Assert.True(tone.IsPlaying);
        Assert.True(_host.RunUntil(() => burp.Phase == BurpPhase.Result, 5f));

        // Confirmed once, the next burp goes straight to its countdown.
        burp.Begin();
        Assert.Equal(BurpPhase.Countdown, burp.Phase);
    }

    [Fact]
    public void A_clipped_microphone_stops_the_tone_at_once_and_refuses_the_burp()
    {
        // A full-scale tone through a cabin with 12 dB of bass gain and no attenuation drives the microphone past full scale.
        var burp = Open(new SimulatedCarInput(12) { AttenuationDb = 0, NoiseDb = -200 }, 120);
        Burp(burp, 50, 10, 0);
        // Waits for either ending, so a burp that wrongly runs to its result fails on the phase
        // below. The limit covers the countdown and the full ten-second tone.
        Assert.True(_host.RunUntil(() => burp.Phase is BurpPhase.Refused or BurpPhase.Result, 15f));

        Assert.Equal(BurpPhase.Refused, burp.Phase);
        Assert.False(burp.tone!.IsPlaying);
        Assert.True(burp.Last!.Overload);
        Assert.Equal("burp_refused_overload", burp.StopReason);
        // The refused burp is still written to the board's file, marked as overloaded.
        var stored = Assert.Single(BurpBoard.ReadAll());
        Assert.True(stored.Overload);
        // A refused burp is never a best.
        Assert.Empty(BurpBoard.BestPerFrequency(BurpBoard.ReadAll()));
    }

    public static TheoryData<string> StopWays => ["stop", "focus", "close"];

    [Theory]
    [MemberData(nameof(StopWays))]
    public void Stop_a_lost_focus_and_leaving_the_window_silence_the_tone_in_the_same_frame(string how)
    {
        var burp = Open(new SimulatedCarInput { NoiseDb = -200 });
        Burp(burp, 40, 15, -20);
        Assert.True(_host.RunUntil(() => burp.Phase == BurpPhase.Running, 5f));
        // One second into a fifteen-second tone, so the silence checked below cannot come from the
        // tone's own end.
        _host.RunFor(1f);
        Assert.True(burp.tone!.IsPlaying);

        switch (how)
        {
            case "stop":
                burp.Stop();
                break;
            case "focus":
                // The lost focus needs one step to reach the controller; the other two ways must
                // work without a step.
                _host.Input.Focus(false);
                _host.Step();
                break;
            default:
                burp.SceneObject.SetActive(false);
                break;
        }

        Assert.False(burp.tone.IsPlaying);
        Assert.Equal(BurpPhase.Stopped, burp.Phase);
        // An interrupted burp leaves no record, neither on the controller nor on the board.
        Assert.Null(burp.Last);
        Assert.Empty(BurpBoard.ReadAll());
    }

    [Fact]
    public void Without_a_calibration_the_burp_is_in_dBFS_and_never_on_the_board()
    {
        var burp = Open(new SimulatedCarInput { NoiseDb = -200 });
        Burp(burp, 60, 1, -12);
        Assert.True(_host.RunUntil(() => burp.Phase == BurpPhase.Result, 8f));
        Assert.Equal(("dBFS", false), (burp.Last!.Unit, burp.Last.Calibrated));
        Assert.Single(BurpBoard.ReadAll());
        Assert.Empty(BurpBoard.BestPerFrequency(BurpBoard.ReadAll()));
    }

    [Fact]
    public void The_cabin_peak_button_takes_the_last_cabin_measurements_loudest_frequency()
    {
        // The later line counts: its loudest point is 98 dB at 63.2 Hz, set as 63. The 99 dB at 40
        // Hz is higher but belongs to the earlier measurement.
        File.WriteAllLines(Thumpmeter.Cabin.CabinHistory.PathNow,
        [
            """{"date":"2026-05-01T12:00:00Z","microphone":"m","report":{"average":[{"hz":40,"db":99},{"hz":70,"db":90}]}}""",
            """{"date":"2026-05-02T12:00:00Z","microphone":"m","report":{"average":[{"hz":40,"db":90},{"hz":63.2,"db":98}]}}""",
        ]);
        var burp = Open(new SimulatedCarInput { NoiseDb = -200 });
        var button = SceneObject.FindFirst<Thumpmeter.Views.PeakSpl.PeakSplPanel>()!.cabinPeak!;
        Assert.True(button.Interactable);
        button.Press();
        Assert.Equal(63, burp.Hz);
    }
}
