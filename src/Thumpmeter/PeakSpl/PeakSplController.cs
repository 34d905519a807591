using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.PeakSpl;

/// <summary>
/// The peak-SPL measurement ("burp"): a hearing warning once per session, a countdown, then a tone of the chosen
/// frequency, length and level while the meter holds the Z-weighted Fast maximum, the C-weighted Fast maximum and
/// the C-weighted true peak of the microphone. The microphone clipping stops the tone at once and refuses the
/// burp; so do Stop, the window losing focus and a microphone that stops delivering. Main thread.
/// </summary>
public sealed class PeakSplController : Component
{
    public const double CountdownSeconds = 3;

    /// <summary>Real seconds without a microphone sample while the tone plays before the burp is stopped as a lost device.</summary>
    public const double SilentDeviceSeconds = 1.0;

    /// <summary>Plays the tone (scene: on the music group, so the chosen output applies).</summary>
    public AudioSource? tone;

    /// <summary>The microphone playback, whose clip is the recording (scene).</summary>
    public AudioSource? microphone;

    private readonly RecordingTap _tap = new();
    private readonly Action<float[]> _sink;
    private SoundLevelMeter? _meter;
    private bool _warned;
    private double _phaseStarted;
    private double _lastSamples;
    private long _samplesAtStart;
    private long _samples;
    private AudioClip? _clip;

    public PeakSplController() => _sink = chunk =>
    {
        _meter?.Process(chunk);
        _samples += chunk.Length;
    };

    /// <summary>The tone's frequency, <see cref="BurpTone.MinHz"/>–<see cref="BurpTone.MaxHz"/>.</summary>
    public double Hz { get; private set; } = 50;

    /// <summary>The tone's length in seconds, <see cref="BurpTone.MinSeconds"/>–<see cref="BurpTone.MaxSeconds"/>.</summary>
    public double Seconds { get; private set; } = 10;

    /// <summary>The tone's level in dB re full scale.</summary>
    public double LevelDb { get; private set; } = -12;

    /// <summary>A note kept with the next burps.</summary>
    public string Note { get; set; } = "";

    public BurpPhase Phase { get; private set; } = BurpPhase.Idle;

    /// <summary>Why the last burp was stopped or refused (a localisation key), or null.</summary>
    public string? StopReason { get; private set; }

    /// <summary>True once the hearing warning was confirmed in this session.</summary>
    public bool WarningConfirmed => _warned;

    /// <summary>Whole seconds of the countdown left (3, 2, 1) while it runs.</summary>
    public int CountdownLeft => Phase == BurpPhase.Countdown ? Math.Max(1, (int)Math.Ceiling(CountdownSeconds - (Now - _phaseStarted))) : 0;

    /// <summary>The Z-weighted Fast level now, in <see cref="Unit"/>, or null before the microphone gave samples.</summary>
    public double? LiveLZF => _meter is { } m && m.Seconds > 0 ? ToUnit(m.Level(FrequencyWeighting.Z, TimeWeighting.F)) : null;

    /// <summary>The running (or last) burp's held figures in <see cref="Unit"/>, or null before a burp ran.</summary>
    public (double LZFmax, double LCFmax, double LCpeak)? Held { get; private set; }

    /// <summary>The microphone clipped during the running (or last) burp.</summary>
    public bool Overload { get; private set; }

    /// <summary>The last burp that ran to its end (or was refused), as the board keeps it.</summary>
    public BurpRecord? Last { get; private set; }

    /// <summary>"dB SPL" with the microphone's calibration, else "dBFS".</summary>
    public string Unit => OffsetDb is null ? "dBFS" : "dB SPL";

    /// <summary>The calibration's offset in use, or null (uncalibrated).</summary>
    public double? OffsetDb => CalibrationNow.OffsetDb;

    /// <summary>True while the tone plays or is about to.</summary>
    public bool IsBusy => Phase is BurpPhase.Countdown or BurpPhase.Running;

    /// <summary>Raised on any change of phase or settings.</summary>
    public event Action? Changed;

    /// <summary>Raised when a burp ended (measured or refused), with its record.</summary>
    public event Action<BurpRecord>? Finished;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    private MicrophoneCalibration CalibrationNow => SplMeter.Instance?.Calibration ?? CalibrationStore.RunOverride ?? MicrophoneCalibration.None;

    public void SetHz(double hz) => Change(() => Hz = Math.Clamp(Math.Round(hz), BurpTone.MinHz, BurpTone.MaxHz));

    public void SetSeconds(double seconds) => Change(() => Seconds = Math.Clamp(Math.Round(seconds), BurpTone.MinSeconds, BurpTone.MaxSeconds));

    public void SetLevel(double db) => Change(() => LevelDb = Math.Clamp(Math.Round(db), BurpTone.MinLevelDb, BurpTone.MaxLevelDb));

    /// <summary>Start pressed: the warning first in a session, then the countdown.</summary>
    public void Begin()
    {
        if (IsBusy || Phase == BurpPhase.Warning)
        {
            return;
        }

        if (!_warned)
        {
            SetPhase(BurpPhase.Warning);
            return;
        }

        StartCountdown();
    }

    /// <summary>The warning confirmed: the countdown starts.</summary>
    public void ConfirmWarning()
    {
        if (Phase != BurpPhase.Warning)
        {
            return;
        }

        _warned = true;
        StartCountdown();
    }

    /// <summary>
    /// Stops the tone at once (Stop, Escape, leaving the window); a burp under way gives no result.
    /// <paramref name="reason"/> is the text key the window shows, <paramref name="by"/> what the log names.
    /// </summary>
    public void Stop(string reason = "burp_stopped", string by = "Stop")
    {
        var wasSounding = tone is { IsPlaying: true };
        StopTone();
        if (Phase is BurpPhase.Countdown or BurpPhase.Running or BurpPhase.Warning)
        {
            StopReason = Phase == BurpPhase.Warning ? null : reason;
            SetPhase(Phase == BurpPhase.Warning ? BurpPhase.Idle : BurpPhase.Stopped);
            if (wasSounding)
            {
                PlatformLog.Info($"Peak SPL: the tone was stopped by {by}");
            }
        }
    }

    protected override void Update()
    {
        if (!_tap.Read(microphone, _sink))
        {
            if (Phase == BurpPhase.Running && Now - _lastSamples > SilentDeviceSeconds)
            {
                Stop("burp_device_lost", "a microphone that stopped delivering");
            }

            return;
        }

        if (_meter is null || _meter.SampleRate != _tap.SampleRate && _tap.SampleRate > 0)
        {
            _meter = _tap.SampleRate > 0 ? new SoundLevelMeter(_tap.SampleRate, allBands: false) : null;
        }

        if (_samples != _samplesAtStart)
        {
            _lastSamples = Now;
        }

        switch (Phase)
        {
            case BurpPhase.Countdown when Now - _phaseStarted >= CountdownSeconds:
                StartTone();
                break;
            case BurpPhase.Running:
                Track();
                break;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Stop("burp_focus_lost", "the focus loss");
        }
    }

    protected override void OnDisable() => Stop("burp_stopped", "leaving the window");

    private void StartCountdown()
    {
        StopReason = null;
        Held = null;
        Overload = false;
        SetPhase(BurpPhase.Countdown);
    }

    private void StartTone()
    {
        if (tone is null || AudioSystem.Current is not { } audio)
        {
            Stop("burp_device_lost", "a missing output");
            return;
        }

        _clip = BurpTone.Clip(audio.OutputSampleRate, Hz, Seconds, LevelDb);
        tone.Loop = false;
        tone.Clip = _clip;
        tone.Play();
        _meter?.ResetStatistics();
        _samplesAtStart = _samples;
        _lastSamples = Now;
        PlatformLog.Info(FormattableString.Invariant($"Peak SPL: a {Seconds:0} s tone at {Hz:0} Hz, {LevelDb:0} dBFS"));
        SetPhase(BurpPhase.Running);
    }

    private void Track()
    {
        if (_meter is { } meter && _samples > _samplesAtStart)
        {
            var total = meter.Total;
            Held = (ToUnit(total.Z.FastMax), ToUnit(total.C.FastMax), ToUnit(total.C.Peak));
            if (meter.Overload && !Overload)
            {
                Overload = true;
                StopTone();
                Finish(BurpPhase.Refused);
                return;
            }
        }

        Changed?.Invoke();
        if (tone is not { IsPlaying: true } && Now - _phaseStarted >= Math.Min(Seconds, 0.5))
        {
            Finish(BurpPhase.Result);
        }
    }

    private void Finish(BurpPhase phase)
    {
        var held = Held ?? (double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity);
        var calibration = CalibrationNow;
        var record = new BurpRecord(DateTimeOffset.UtcNow, Hz, Seconds, Unit, held.LZFmax, held.LCFmax, held.LCpeak, Overload,
            calibration.OffsetDb, SplMeter.Instance?.Device ?? CalibrationStore.CurrentDevice, Note);
        Last = record;
        StopReason = phase == BurpPhase.Refused ? "burp_refused_overload" : null;
        if (phase == BurpPhase.Refused)
        {
            PlatformLog.Warning(FormattableString.Invariant($"Peak SPL: refused: the microphone clipped at {Hz:0} Hz"));
        }

        BurpBoard.Append(record);
        SetPhase(phase);
        Finished?.Invoke(record);
    }

    private void StopTone()
    {
        if (tone is { IsPlaying: true })
        {
            tone.Stop();
        }
    }

    /// <summary>A meter level (dBFS) in <see cref="Unit"/>, with the microphone's offset and its response at the tone's frequency.</summary>
    private double ToUnit(double dbfs)
    {
        var calibration = CalibrationNow;
        return calibration.OffsetDb is { } offset ? dbfs + offset + calibration.CorrectionDb(Hz) : dbfs;
    }

    private void SetPhase(BurpPhase phase)
    {
        Phase = phase;
        _phaseStarted = Now;
        Changed?.Invoke();
    }

    private void Change(Action change)
    {
        if (IsBusy)
        {
            return;
        }

        change();
        Changed?.Invoke();
    }
}
