using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Tracks.BuiltIn;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Levels;

/// <summary>
/// The bass level in dB beside the score: the sound level meter on the microphone's samples (on its own thread,
/// see <see cref="MeterWorker"/>), whose bass band (the one-third octaves 20–200 Hz, flat, C- and A-weighted, the
/// microphone's response corrected per band) is the live level; during a test the levels of each of the test's segments and of the whole track; on the "Bass Sweep"
/// track the cabin's response curve; and on request a calibrator measurement. A completed test is added to the
/// history. It reads the same source as the test and changes nothing the score is made of. One per scene; main thread.
/// </summary>
public sealed class SplMeter : Component
{
    /// <summary>The band the level is measured in: the bass a car's system adds, the band the response curve spans.</summary>
    public const double BandLowHz = 20, BandHighHz = 200;

    /// <summary>Bins of the level's spectrum: at 48 kHz, 2.9 Hz apart, so a 20 Hz tone stays clear of the DC bin.</summary>
    public const int Bins = 8192;

    private static SplMeter? _instance;

    private MicrophoneCalibration _calibration = MicrophoneCalibration.None;
    private readonly LevelSeries _series = new();
    private readonly SweepResponse _response = new();
    private readonly CalibratorCheck _calibrator = new();
    private float[] _spectrum = new float[Bins];
    private string? _device;
    private bool _calibrationStale = true;
    private double _playingSince = double.NaN;
    private double _lastReading = double.NaN;
    private bool _running;
    private TestLevels? _pending;
    private TestValidity.Verdict _pendingVerdict;
    private DateTimeOffset _endedAt;
    private readonly List<double> _mutedSeconds = new();
    private readonly List<int> _pendingMuted = new();
    private MicrophoneProblem? _problemSeen;
    private double? _calibratingAt;
    private double _calibrationStarted;
    private FrameLoop? _loop;
    private MeterWorker? _worker;
    private AudioClip? _micClip;
    private int _micPosition = -1;
    private bool _startMeasurementPending;
    private readonly float[] _chunk = new float[1024];
    private readonly List<MeterReading> _secondsScratch = new();

    /// <summary>The analysed microphone playback (scene).</summary>
    public AudioSource? analysisSource;

    /// <summary>The test track's source: which track plays, and where the sweep is (scene).</summary>
    public AudioSource? musicSource;

    /// <summary>The test whose segments the levels follow (scene).</summary>
    public BassTesterController? controller;

    public static SplMeter? Instance => _instance is { IsAlive: true } i ? i : _instance = FrameLoop.Current is null ? null : SceneObject.FindFirst<SplMeter>();

    /// <summary>The latest reading in dBFS, or null while the microphone gives none (not playing, or not a full window yet).</summary>
    public LevelReading? Current { get; private set; }

    /// <summary>
    /// The sound level meter's latest reading of the microphone in dBFS (live levels; figures since the test or the
    /// max-hold's reset), measured off the main thread; null before the microphone gave samples.
    /// </summary>
    public MeterReading? Meter => _worker?.Latest;

    /// <summary>True when the microphone overloaded since the test or the max-hold began: levels are not valid.</summary>
    public bool Overload => _worker?.Latest.Overload == true;

    /// <summary>The meter's seconds of the running test so far.</summary>
    public int MeterSeconds => _worker?.SecondCount ?? 0;

    /// <summary>Second <paramref name="index"/> of the running test (dBFS).</summary>
    public MeterReading MeterSecond(int index) => _worker is { } w ? w.Second(index) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Starts the max-hold (maxima, peaks, Leq and the overload) afresh from now.</summary>
    public void ResetMaxHold() => _worker?.ResetMaxHold();

    /// <summary>The calibration of the current microphone.</summary>
    public MicrophoneCalibration Calibration => _calibration;

    /// <summary>The device the calibration belongs to.</summary>
    public string Device => _device ?? CalibrationStore.CurrentDevice;

    /// <summary>The running test's levels so far (dBFS).</summary>
    public LevelSeries Series => _series;

    /// <summary>The levels of the last test that ended (completed or stopped).</summary>
    public TestLevels? LastTest { get; private set; }

    /// <summary>The last test that ran to its result, as it was added to the history.</summary>
    public TestRecord? LastRecord { get; private set; }

    /// <summary>Raised when a calibrator measurement ends, with its outcome.</summary>
    public event Action<CalibratorResult>? CalibrationFinished;

    /// <summary>True while a calibrator measurement runs.</summary>
    public bool IsCalibrating => _calibratingAt is not null;

    /// <summary>Seconds of the calibrator measurement done, 0 … <see cref="CalibratorCheck.Seconds"/>.</summary>
    public double CalibrationProgress => IsCalibrating ? Math.Clamp(Time.RealtimeSinceStartupAsDouble - _calibrationStarted, 0, CalibratorCheck.Seconds) : 0;

    /// <summary>The bass band's live level in the calibration's unit (dB SPL with an offset, else dBFS), as the meter reads it now.</summary>
    public double? Level(FrequencyWeighting weighting, TimeWeighting time = TimeWeighting.F) =>
        Current is not null && Meter is { } m ? BandLevelMeter.ToSpl(m.Bass(weighting).Level(time), Calibration) : null;

    /// <summary>The bass band's highest level since the test or the max-hold began, in the calibration's unit.</summary>
    public double? MaxHold(FrequencyWeighting weighting, TimeWeighting time = TimeWeighting.F) =>
        Current is not null && Meter is { } m ? BandLevelMeter.ToSpl(m.Bass(weighting).Max(time), Calibration) : null;

    /// <summary>The spectrum's length in seconds at the output rate: a reading stands for this much sound.</summary>
    public static double WindowSeconds(int outputRate) => 2.0 * Bins / outputRate;

    /// <summary>Starts measuring a calibrator of <paramref name="referenceDb"/> dB SPL (94 or 114) for 3 s; <see cref="CalibrationFinished"/> tells the outcome.</summary>
    public void StartCalibration(double referenceDb)
    {
        _calibrator.Clear();
        _calibratingAt = referenceDb;
        _calibrationStarted = Time.RealtimeSinceStartupAsDouble;
        PlatformLog.Info(FormattableString.Invariant($"Calibration: measuring a {referenceDb:0} dB calibrator on '{Device}'"));
    }

    public void CancelCalibration() => _calibratingAt = null;

    /// <summary>Reads the current microphone's calibration again, at once (after a change in the settings or the store).</summary>
    public void ReloadCalibration()
    {
        _calibrationStale = true;
        if (AudioSystem.Current is not null)
        {
            RefreshCalibration();
        }
    }

    private void RefreshCalibration()
    {
        var device = CalibrationStore.CurrentDevice;
        if (!_calibrationStale && device == _device)
        {
            return;
        }

        _device = device;
        _calibrationStale = false;
        var calibration = CalibrationStore.For(device);
        _calibration = calibration;
        _response.Calibration = calibration;
        _worker?.SetCorrection(calibration.Response is null ? null : calibration.CorrectionDb);
    }

    protected override void Awake()
    {
        _instance = this;
        _loop = FrameLoop.Current;
        CalibrationStore.Changed += ReloadCalibration;
        // The history window's first opening then finds the results read.
        TestHistory.Preload();
        WindowAgregator.onSetWindowHandler += OnWindowOpened;
        if (controller is not null)
        {
            controller.OnRecordStateChanged += OnRecordStateChanged;
        }
    }

    protected override void OnDestroy()
    {
        CalibrationStore.Changed -= ReloadCalibration;
        WindowAgregator.onSetWindowHandler -= OnWindowOpened;
        if (controller is not null)
        {
            controller.OnRecordStateChanged -= OnRecordStateChanged;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        _worker?.Dispose();
        _worker = null;
    }

    /// <summary>Hands the microphone's new samples to the meter: a copy, the measuring is the meter thread's.</summary>
    private void FeedMeter(AudioSystem audio)
    {
        var clip = analysisSource?.Clip;
        var microphone = audio.Microphone;
        if (clip is null || clip.Samples == 0 || !microphone.IsRecording(null))
        {
            _micPosition = -1;
            return;
        }

        if (_worker is null || _worker.SampleRate != clip.Frequency)
        {
            _worker?.Dispose();
            _worker = new MeterWorker(clip.Frequency, audio.IsLockstep);
            PlatformLog.Info(FormattableString.Invariant($"Levels: the sound level meter measures the microphone at {clip.Frequency} Hz ") +
                (audio.IsLockstep ? "in step with the virtual clock" : "on its own thread"));
            _worker.SetCorrection(Calibration.Response is null ? null : Calibration.CorrectionDb);
        }

        if (_startMeasurementPending)
        {
            _startMeasurementPending = false;
            _worker.StartMeasurement();
        }

        var position = microphone.GetPosition(null);
        if (_micPosition < 0 || !ReferenceEquals(clip, _micClip))
        {
            (_micClip, _micPosition) = (clip, position);
            return;
        }

        var count = (position - _micPosition + clip.Samples) % clip.Samples;
        var from = _micPosition;
        while (count > 0)
        {
            var run = Math.Min(count, _chunk.Length);
            clip.GetData(_chunk, from);
            _worker.Feed(_chunk.AsSpan(0, run));
            from = (from + run) % clip.Samples;
            count -= run;
        }

        _micPosition = position;
    }

    protected override void Update()
    {
        var audio = AudioSystem.Current;
        if (audio is null || analysisSource is null)
        {
            return;
        }

        RefreshCalibration();
        FeedMeter(audio);
        if (_running)
        {
            NoteWhatTheTestHears(audio);
        }

        var now = Time.RealtimeSinceStartupAsDouble;
        if (!analysisSource.IsPlaying)
        {
            _playingSince = double.NaN;
            Current = null;
            FinishCalibrationIfDue(now);
            return;
        }

        if (double.IsNaN(_playingSince))
        {
            _playingSince = now;
        }

        // The level is the meter's, measured on its own thread; until the Fast weighting has settled it reads low.
        var reading = _worker?.Latest is { } latest && now - _playingSince >= SoundLevelMeter.SettleSeconds
            ? new LevelReading(latest.BassZ.Fast, latest.BassC.Fast)
            : (LevelReading?)null;
        Current = reading;
        var seconds = double.IsNaN(_lastReading) ? Time.UnscaledDeltaTime : now - _lastReading;
        _lastReading = now;
        if (reading is { } r && _running && controller is not null)
        {
            _series.Add(r, seconds);
        }

        // The spectrum only where a sweep's response or a calibrator is measured.
        var rate = audio.OutputSampleRate;
        var sweeping = _running && controller is not null && musicSource is { IsPlaying: true, Clip.Name: TrackGenerator.BassSweep };
        // Until a whole window of the microphone has played, the spectrum still holds the silence before it.
        if ((sweeping || _calibratingAt is not null) && now - _playingSince >= WindowSeconds(rate))
        {
            analysisSource.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
            var binHz = rate / 2.0 / Bins;
            if (sweeping)
            {
                // The spectrum's samples are centred half a window back.
                var hz = TrackGenerator.SweepFrequencyAt(musicSource!.Time - WindowSeconds(rate) / 2);
                if (double.IsFinite(hz))
                {
                    _response.Add(hz, _spectrum, binHz);
                }
            }

            if (_calibratingAt is not null)
            {
                _calibrator.Add(_spectrum, binHz);
            }
        }

        FinishCalibrationIfDue(now);
    }

    protected override void LateUpdate()
    {
        // The test closes its segments in its routine; the levels close theirs to match.
        if (_running && controller is not null)
        {
            while (_series.Segments.Count < controller.SegmentPeaks.Count)
            {
                _series.CloseSegment();
            }
        }
    }

    /// <summary>Counts the frame's time as muted in the current second when the test's music is muted, and keeps the first microphone problem.</summary>
    private void NoteWhatTheTestHears(AudioSystem audio)
    {
        _problemSeen ??= audio.Microphone.Problem;
        var second = controller?.SegmentPeaks.Count ?? 0;
        while (_mutedSeconds.Count <= second)
        {
            _mutedSeconds.Add(0);
        }

        if (controller?.musicSource?.Source is { Mute: true })
        {
            _mutedSeconds[second] += Time.UnscaledDeltaTime;
        }
    }

    private void FinishCalibrationIfDue(double now)
    {
        if (_calibratingAt is not { } reference || now - _calibrationStarted < CalibratorCheck.Seconds)
        {
            return;
        }

        _calibratingAt = null;
        var result = _calibrator.Finish(reference);
        if (result.OffsetDb is { } offset)
        {
            var calibration = CalibrationStore.For(Device) with
            {
                OffsetDb = offset,
                OffsetSource = CalibrationSource.Calibrator,
                CalibratorDb = reference,
                Changed = DateTimeOffset.UtcNow,
            };
            CalibrationStore.RunOverride = CalibrationStore.RunOverride is null ? null : calibration;
            CalibrationStore.Save(Device, calibration);
            PlatformLog.Info(FormattableString.Invariant($"Calibration: the {reference:0} dB calibrator read {result.ToneDbfs:0.00} dBFS at {result.ToneHz:0} Hz; offset {offset:0.00} dB"));
        }
        else
        {
            PlatformLog.Warning($"Calibration refused: {result.Reason}");
        }

        CalibrationFinished?.Invoke(result);
    }

    private void OnRecordStateChanged(bool recording)
    {
        if (recording)
        {
            _worker?.StartMeasurement();
            _startMeasurementPending = _worker is null;
            _running = true;
            _pending = null;
            _problemSeen = AudioSystem.Current?.Microphone.Problem;
            _mutedSeconds.Clear();
            _series.Clear();
            _response.Clear();
            return;
        }

        if (!_running)
        {
            return;
        }

        _running = false;
        if (controller is not null)
        {
            while (_series.Segments.Count < controller.SegmentPeaks.Count)
            {
                _series.CloseSegment();
            }
        }

        var isSweep = musicSource?.Clip?.Name == TrackGenerator.BassSweep;
        LastTest = TestLevels.From(_series, isSweep ? _response.Curve() : null, Calibration, MeterFiguresOfTest());
        _pending = LastTest;
        // The time of a result is when its test ended, not when its window opened.
        _endedAt = DateTimeOffset.UtcNow;
        var period = controller?.checkPeriod ?? 1;
        _pendingMuted.Clear();
        for (var i = 0; i < Math.Min(_mutedSeconds.Count, _series.Segments.Count); i++)
        {
            if (_mutedSeconds[i] > period / 2)
            {
                _pendingMuted.Add(i);
            }
        }

        _pendingVerdict = TestValidity.Judge(_problemSeen, _series.Segments, _pendingMuted.Count);
        PlatformLog.Info(FormattableString.Invariant($"Levels: Leq {LastTest.LeqZ:0.0} {LastTest.Unit} Z, {LastTest.LeqC:0.0} C; peak {LastTest.PeakZ:0.0} Z") +
            (LastTest.Response is { } r ? FormattableString.Invariant($"; response peak at {r.PeakHz:0} Hz") : ""));
    }

    private MeterFigures? MeterFiguresOfTest()
    {
        if (_worker is not { } worker)
        {
            return null;
        }

        worker.WaitIdle();
        _secondsScratch.Clear();
        for (var i = 0; i < worker.SecondCount; i++)
        {
            _secondsScratch.Add(worker.Second(i));
        }

        var figures = MeterFigures.From(worker.Latest, _secondsScratch, Calibration.OffsetDb ?? 0);
        if (worker.DroppedSamples > 0)
        {
            PlatformLog.Warning(FormattableString.Invariant($"Levels: the sound level meter fell behind and missed {worker.DroppedSamples / (double)worker.SampleRate:0.0} s of the microphone"));
        }

        if (figures.Overload)
        {
            PlatformLog.Warning("Levels: the microphone overloaded during the test; its levels are not valid");
        }

        return figures;
    }

    private void OnWindowOpened(string id)
    {
        if (controller is not null && id == controller.endResultScreen?.Id && ReferenceEquals(FrameLoop.Current, _loop))
        {
            ResultRecord();
        }
    }

    /// <summary>
    /// The record of the result window: the test that just ended, made and added to the history on the first call
    /// (the result window's views and its opening ask in either order), else <see cref="LastRecord"/>.
    /// </summary>
    public TestRecord? ResultRecord()
    {
        if (_pending is not { } levels || controller is null)
        {
            return LastRecord;
        }

        _pending = null;
        LastRecord = TestRecord.Of(controller, musicSource?.Clip?.Name ?? "", Device, levels, _endedAt, _pendingVerdict, [.. _pendingMuted],
            levels.Calibrated ? Calibration.OffsetDb : null);
        if (!_pendingVerdict.Valid)
        {
            PlatformLog.Warning($"Levels: the test heard nothing ({_pendingVerdict.Reason}); its result is kept as not valid");
        }

        TestHistory.Append(LastRecord);
        return LastRecord;
    }
}
