using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// Runs a <see cref="SoundLevelMeter"/> on the microphone's samples off the main thread. The main thread copies
/// each frame's new samples in (<see cref="Feed"/>: a copy, no analysis) and reads the latest published reading;
/// the meter's own thread drains the samples in blocks, cuts them into seconds while a measurement runs, and
/// publishes what it read. Starting a measurement or resetting the max-hold is a request that takes effect at the
/// sample fed last, so the figures cover exactly the samples after it. With a lockstep sound system (the
/// headless host) the meter runs inline in <see cref="Feed"/> instead, so the figures follow the virtual clock.
/// </summary>
public sealed class MeterWorker : IDisposable
{
    /// <summary>Seconds kept per measurement; a longer one keeps its totals but no more per-second figures.</summary>
    public const int MaxSeconds = 3600;

    private const int Block = 480;

    private readonly SoundLevelMeter _meter;
    private readonly float[] _ring;
    private readonly float[] _block = new float[Block];
    private readonly MeterReading[] _seconds = new MeterReading[MaxSeconds];
    private readonly object _gate = new();
    private readonly Thread? _thread;
    private readonly AutoResetEvent _wake = new(false);
    private long _fed;
    private long _done;
    private long _resetAt = -1;
    private long _measureAt = -1;
    private bool _measuring;
    private long _intervalSamples;
    private int _secondCount;
    private volatile bool _stopping;
    private MeterReading _latest;
    private Func<double, double>? _correction;
    private volatile bool _correctionChanged;

    public MeterWorker(int sampleRate, bool inline)
    {
        SampleRate = sampleRate;
        _meter = new SoundLevelMeter(sampleRate, allBands: false);
        _ring = new float[sampleRate * 4];
        _latest = _meter.Total;
        if (!inline)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Sound level meter" };
            _thread.Start();
        }
    }

    public int SampleRate { get; }

    /// <summary>Samples the meter could not take because it was four seconds behind (a stalled machine); main thread.</summary>
    public long DroppedSamples { get; private set; }

    /// <summary>The latest reading: live levels, and the figures since the measurement or max-hold began (dBFS).</summary>
    public MeterReading Latest
    {
        get
        {
            lock (_gate)
            {
                return _latest;
            }
        }
    }

    /// <summary>The whole seconds of the current measurement so far.</summary>
    public int SecondCount => Volatile.Read(ref _secondCount);

    /// <summary>
    /// Second <paramref name="index"/> of the current measurement (0 ≤ index &lt; <see cref="SecondCount"/>). Not
    /// checked against the count: a measurement that starts between the caller's look at the count and this call
    /// must not throw on the main thread; the caller then reads a second of the last measurement, for one refresh.
    /// </summary>
    public MeterReading Second(int index) => (uint)index < MaxSeconds ? _seconds[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies <paramref name="samples"/> in for the meter. Main thread. Samples that would overrun four seconds not yet read are dropped.</summary>
    public void Feed(ReadOnlySpan<float> samples)
    {
        var room = _ring.Length - (int)(Volatile.Read(ref _fed) - Volatile.Read(ref _done));
        if (samples.Length > room)
        {
            DroppedSamples += samples.Length - Math.Max(0, room);
            samples = samples[..Math.Max(0, room)];
        }

        var at = (int)(_fed % _ring.Length);
        var first = Math.Min(samples.Length, _ring.Length - at);
        samples[..first].CopyTo(_ring.AsSpan(at));
        samples[first..].CopyTo(_ring);
        Volatile.Write(ref _fed, _fed + samples.Length);
        if (_thread is null)
        {
            Drain();
        }
        else
        {
            _wake.Set();
        }
    }

    /// <summary>Starts a measurement at the samples fed so far: statistics afresh, seconds counted from here.</summary>
    public void StartMeasurement() => Volatile.Write(ref _measureAt, Volatile.Read(ref _fed));

    /// <summary>Resets the max-hold (the statistics) at the samples fed so far, without starting a measurement.</summary>
    public void ResetMaxHold() => Volatile.Write(ref _resetAt, Volatile.Read(ref _fed));

    /// <summary>Corrects the bands by a microphone's response (dB at a frequency; null: none) from the next block on.</summary>
    public void SetCorrection(Func<double, double>? dbAtHz)
    {
        Volatile.Write(ref _correction, dbAtHz);
        _correctionChanged = true;
        if (_thread is null)
        {
            Drain();
        }
    }

    /// <summary>Waits until every sample fed so far has been measured (at the end of a test, before its figures are read).</summary>
    public void WaitIdle()
    {
        var spin = new SpinWait();
        var target = Volatile.Read(ref _fed);
        while (_thread is not null && _thread.IsAlive && Volatile.Read(ref _done) < target)
        {
            _wake.Set();
            spin.SpinOnce();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread?.Join();
        _wake.Dispose();
    }

    private void Run()
    {
        while (!_stopping)
        {
            _wake.WaitOne(50);
            Drain();
        }
    }

    private void Drain()
    {
        if (_correctionChanged)
        {
            _correctionChanged = false;
            _meter.SetBandCorrection(Volatile.Read(ref _correction));
        }

        var fed = Volatile.Read(ref _fed);
        var done = _done;
        if (fed == done)
        {
            return;
        }

        while (done < fed)
        {
            var count = (int)Math.Min(Block, fed - done);
            var measureAt = Volatile.Read(ref _measureAt);
            var resetAt = Volatile.Read(ref _resetAt);
            // A request cuts the block where it was made.
            if (measureAt > done && measureAt < done + count)
            {
                count = (int)(measureAt - done);
            }

            if (resetAt > done && resetAt < done + count)
            {
                count = (int)(resetAt - done);
            }

            if (measureAt >= 0 && measureAt <= done)
            {
                Interlocked.CompareExchange(ref _measureAt, -1, measureAt);
                _meter.ResetStatistics();
                _measuring = true;
                _intervalSamples = 0;
                Volatile.Write(ref _secondCount, 0);
            }

            if (resetAt >= 0 && resetAt <= done)
            {
                Interlocked.CompareExchange(ref _resetAt, -1, resetAt);
                _meter.ResetStatistics();
            }

            var at0 = (int)(done % _ring.Length);
            var first = Math.Min(count, _ring.Length - at0);
            _ring.AsSpan(at0, first).CopyTo(_block);
            _ring.AsSpan(0, count - first).CopyTo(_block.AsSpan(first));
            // A second ends inside the block: measure up to it, take it, then the rest.
            var toSecond = (int)Math.Min(count, SampleRate - _intervalSamples);
            _meter.Process(_block.AsSpan(0, toSecond));
            _intervalSamples += toSecond;
            if (_intervalSamples >= SampleRate)
            {
                var second = _meter.TakeInterval();
                if (_measuring && _secondCount < MaxSeconds)
                {
                    _seconds[_secondCount] = second;
                    Volatile.Write(ref _secondCount, _secondCount + 1);
                }

                _intervalSamples = 0;
            }

            if (toSecond < count)
            {
                _meter.Process(_block.AsSpan(toSecond, count - toSecond));
                _intervalSamples += count - toSecond;
            }

            done += count;
        }

        var total = _meter.Total;
        lock (_gate)
        {
            _latest = total;
        }

        Volatile.Write(ref _done, done);
    }
}
