using Thumpmeter.Levels;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Cabin;

/// <summary>
/// Plays a take (one or more sweeps, each with its second of silence before and after, on the left, the right or
/// both speakers) while recording the microphone at the output's rate, then measures each sweep on the thread pool.
/// Every sweep is cut from the one recording at its known place, so their arrivals are comparable: the recording's
/// latency is common to all of them. <see cref="Finished"/> is raised on the main thread.
/// </summary>
public sealed class CabinMeasurer : Component
{
    /// <summary>Most seconds the output may take to deliver the take's sound to the microphone.</summary>
    private const double LatencyAllowance = 0.8;

    private AudioSource? _speaker;
    private LogSweep? _sweep;
    private IReadOnlyList<SweepChannels> _segments = [];
    private AudioClip? _recording;
    private int _recordStart;
    private int _stimulusLength;
    private Task<CabinTake>? _analysis;

    public event Action<CabinTake>? Finished;

    public bool IsRunning => _sweep is not null;

    /// <summary>0 to 1 while a take plays and is measured.</summary>
    public double Progress
    {
        get
        {
            if (_sweep is null || _recording is null)
            {
                return 0;
            }

            var recorded = Microphone.GetPosition(null) - _recordStart;
            return _analysis is not null ? 0.99 : Math.Clamp(recorded / (double)(_stimulusLength + _sweep.SampleRate * LatencyAllowance), 0, 0.98);
        }
    }

    /// <summary>Seconds a take of <paramref name="segments"/> sweeps lasts.</summary>
    public static double Seconds(LogSweep sweep, int segments) =>
        LogSweep.SilenceSeconds + segments * (sweep.Seconds + LogSweep.SilenceSeconds) + LatencyAllowance;

    /// <summary>Starts a take; false (with <see cref="Finished"/> not raised) when one runs or there is no sound system.</summary>
    public bool Begin(LogSweep sweep, IReadOnlyList<SweepChannels> segments)
    {
        if (IsRunning || AudioSystem.Current is not { } audio || segments.Count == 0)
        {
            return false;
        }

        if (audio.Microphone.Problem is not null)
        {
            Finished?.Invoke(new CabinTake(segments, [], CabinProblem.NoMicrophone, double.NegativeInfinity));
            return true;
        }

        var channels = Math.Min(2, audio.OutputChannels);
        var stimulus = Stimulus(sweep, segments, channels);
        _stimulusLength = stimulus.Length / channels;
        var clip = AudioClip.Create("Cabin sweep", _stimulusLength, channels, sweep.SampleRate);
        clip.SetData(stimulus, 0);
        var seconds = (int)Math.Ceiling(_stimulusLength / (double)sweep.SampleRate + LatencyAllowance + 2);
        _recording = Microphone.Start(null, false, seconds, sweep.SampleRate);
        if (_recording is null)
        {
            Finished?.Invoke(new CabinTake(segments, [], CabinProblem.NoMicrophone, double.NegativeInfinity));
            return true;
        }

        _speaker ??= SceneObject.AddComponent<AudioSource>();
        _speaker.OutputAudioMixerGroup = audio.MusicGroup;
        _speaker.Loop = false;
        _speaker.Clip = clip;
        _recordStart = Microphone.GetPosition(null);
        _speaker.Play();
        _sweep = sweep;
        _segments = segments;
        PlatformLog.Info($"Cabin: a take of {segments.Count} sweep(s), {sweep.StartHz:0}-{sweep.EndHz:0} Hz over {sweep.Seconds:0.#} s");
        return true;
    }

    /// <summary>The take's sound: per sweep a second of silence, the sweep on its channels; a second of silence at the end.</summary>
    public static float[] Stimulus(LogSweep sweep, IReadOnlyList<SweepChannels> segments, int channels)
    {
        var samples = sweep.Samples();
        var frames = sweep.SilenceLength + segments.Count * (sweep.Length + sweep.SilenceLength);
        var data = new float[frames * channels];
        for (var s = 0; s < segments.Count; s++)
        {
            var start = SweepStart(sweep, s);
            for (var i = 0; i < samples.Length; i++)
            {
                for (var c = 0; c < channels; c++)
                {
                    var plays = channels == 1 || segments[s] == SweepChannels.Both
                        || (segments[s] == SweepChannels.Left && c == 0) || (segments[s] == SweepChannels.Right && c == 1);
                    data[(start + i) * channels + c] = plays ? samples[i] : 0f;
                }
            }
        }

        return data;
    }

    /// <summary>Where sweep <paramref name="index"/> of a take starts in its sound.</summary>
    public static int SweepStart(LogSweep sweep, int index) => sweep.SilenceLength + index * (sweep.Length + sweep.SilenceLength);

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _speaker?.Stop();
        Microphone.End(null);
        var segments = _segments;
        Clear();
        Finished?.Invoke(new CabinTake(segments, [], CabinProblem.Stopped, double.NegativeInfinity));
    }

    protected override void Update()
    {
        if (_sweep is not { } sweep || _recording is not { } recording)
        {
            return;
        }

        if (_analysis is { IsCompleted: true } analysis)
        {
            Clear();
            var take = analysis.IsCompletedSuccessfully ? analysis.Result : new CabinTake(_segments, [], CabinProblem.Stopped, double.NegativeInfinity);
            if (analysis.Exception is { } e)
            {
                PlatformLog.Error($"Cabin: the measurement failed: {e.InnerException?.Message ?? e.Message}");
            }

            Finished?.Invoke(take);
            return;
        }

        if (_analysis is not null)
        {
            return;
        }

        var position = Microphone.GetPosition(null);
        var needed = _recordStart + _stimulusLength + (int)(LatencyAllowance * sweep.SampleRate);
        var full = !Microphone.IsRecording(null);
        if (position < needed && !full)
        {
            return;
        }

        Microphone.End(null);
        var data = new float[Math.Min(recording.Samples, Math.Max(position, 1))];
        recording.GetData(data, 0);
        var start = _recordStart;
        var segments = _segments;
        var calibration = CalibrationStore.For(CalibrationStore.CurrentDevice);
        _analysis = Task.Run(() => Analyze(sweep, segments, data, start, calibration));
    }

    /// <summary>Measures each sweep of a take recorded from <paramref name="start"/> on.</summary>
    public static CabinTake Analyze(LogSweep sweep, IReadOnlyList<SweepChannels> segments, float[] recording, int start, MicrophoneCalibration calibration)
    {
        var analyzer = new CabinAnalyzer(sweep);
        var responses = new List<CabinResponse>();
        var peak = 0.0;
        for (var s = 0; s < segments.Count; s++)
        {
            var at = start + SweepStart(sweep, s);
            if (at + sweep.Length > recording.Length)
            {
                return new CabinTake(segments, responses, CabinProblem.Stopped, 20 * Math.Log10(Math.Max(peak, 1e-12)));
            }

            var response = analyzer.Analyze(recording, at, calibration);
            peak = Math.Max(peak, response.RecordedPeak);
            responses.Add(response);
        }

        var peakDb = 20 * Math.Log10(Math.Max(peak, 1e-12));
        if (peak >= CabinAnalyzer.OverloadPeak)
        {
            return new CabinTake(segments, responses, CabinProblem.Overload, peakDb) { Recording = recording };
        }

        // Too noisy when in every sweep fewer than half the points from 20 to 200 Hz stand 10 dB clear of the noise.
        // One clear sweep is enough: a channel wired inverted nulls the sweep on both, and that is a finding.
        var problem = responses.All(IsNoisy) ? CabinProblem.TooNoisy : CabinProblem.None;
        return new CabinTake(segments, responses, problem, peakDb) { Recording = recording };
    }

    private static bool IsNoisy(CabinResponse response)
    {
        var main = response.Points(OctaveSmoothing.Twelfth).Where(p => p.Hz is >= 20 and <= 200).ToList();
        return main.Count(p => !p.IsLowSnr) * 2 < main.Count;
    }

    private void Clear()
    {
        _sweep = null;
        _recording = null;
        _analysis = null;
    }

    protected override void OnDestroy()
    {
        if (IsRunning && _analysis is null && AudioSystem.Current?.Microphone is { } microphone)
        {
            microphone.End(null);
        }
    }
}
