namespace Thumpmeter.Analyser;

/// <summary>
/// The analysis off the main thread. The main thread pushes the microphone's samples into a ring and reads the
/// latest band levels and spectrogram columns; one worker thread drains the ring through the chosen band bank
/// (and a fixed 1/12-octave bank of 10–300 Hz for the spectrogram) and publishes under a short lock. Nothing on
/// either side allocates per frame: the bank and its published arrays are made again only when the bands change.
/// </summary>
public sealed class AnalyserEngine : IDisposable
{
    /// <summary>The spectrogram's frequency span and resolution.</summary>
    public const double SpectrogramLowHz = 10, SpectrogramHighHz = 300;

    public const int SpectrogramFraction = 12;

    /// <summary>Columns per second and columns kept (20 s).</summary>
    public const int ColumnsPerSecond = 20, Columns = 400;

    private const int RingSize = 1 << 18;
    private const int Chunk = 1024;

    private readonly float[] _ring = new float[RingSize];
    private readonly float[] _chunk = new float[Chunk];
    private readonly object _gate = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly BandBank _spectrogramBank;
    private readonly float[] _columns;
    private readonly int _columnSamples;
    private readonly AnalyserSnapshot _published = new();
    private long _written;
    private long _read;
    private long _columnsWritten;
    private int _sinceColumn;
    private volatile bool _stop;
    private int _wantedFraction = 3;
    private double _wantedLow = 10, _wantedHigh = 315;
    private int _wantedVersion = 1;
    private int _builtVersion;
    private int _resetsWanted;
    private int _resetsDone;
    private BandBank? _bank;
    private long _dropped;

    public AnalyserEngine(int sampleRate)
    {
        SampleRate = sampleRate;
        SpectrogramBands = OctaveBands.For(SpectrogramFraction, SpectrogramLowHz, SpectrogramHighHz);
        _spectrogramBank = new BandBank(SpectrogramBands, sampleRate);
        _columns = new float[Columns * SpectrogramBands.Length];
        _columns.AsSpan().Fill((float)BandBank.FloorDbfs);
        _columnSamples = sampleRate / ColumnsPerSecond;
        _thread = new Thread(Run) { IsBackground = true, Name = "Analyser" };
        _thread.Start();
    }

    public int SampleRate { get; }

    /// <summary>The spectrogram's rows, lowest first.</summary>
    public OctaveBand[] SpectrogramBands { get; }

    /// <summary>Why the analysis stopped, or null while it runs.</summary>
    public string? Fault { get; private set; }

    /// <summary>Samples the ring had no room for (the worker fell more than five seconds behind).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Columns the spectrogram has made since the start.</summary>
    public long ColumnsWritten => Interlocked.Read(ref _columnsWritten);

    /// <summary>Chooses the bands: 1/<paramref name="fraction"/> octave between <paramref name="lowHz"/> and <paramref name="highHz"/>. Main thread.</summary>
    public void Configure(int fraction, double lowHz, double highHz)
    {
        lock (_gate)
        {
            if (fraction == _wantedFraction && lowHz == _wantedLow && highHz == _wantedHigh && _builtVersion != 0)
            {
                return;
            }

            (_wantedFraction, _wantedLow, _wantedHigh) = (fraction, lowHz, highHz);
            _wantedVersion++;
        }

        _wake.Set();
    }

    /// <summary>Starts the peaks and the Leq afresh. Main thread.</summary>
    public void ResetPeaksAndAverages()
    {
        Interlocked.Increment(ref _resetsWanted);
        _wake.Set();
    }

    /// <summary>Hands new samples to the worker. Main thread.</summary>
    public void Push(ReadOnlySpan<float> samples)
    {
        var written = _written;
        var room = RingSize - (int)(written - Volatile.Read(ref _read));
        if (samples.Length > room)
        {
            Interlocked.Add(ref _dropped, samples.Length - room);
            samples = samples[..room];
        }

        var at = (int)(written & (RingSize - 1));
        var first = Math.Min(samples.Length, RingSize - at);
        samples[..first].CopyTo(_ring.AsSpan(at));
        samples[first..].CopyTo(_ring);
        Volatile.Write(ref _written, written + samples.Length);
        _wake.Set();
    }

    /// <summary>Copies the latest levels into <paramref name="into"/>; false before the first bands are made. Main thread.</summary>
    public bool Read(AnalyserSnapshot into)
    {
        lock (_gate)
        {
            if (_published.BandsVersion == 0)
            {
                return false;
            }

            into.CopyFrom(_published);
            return true;
        }
    }

    /// <summary>
    /// Copies the spectrogram's columns from number <paramref name="from"/> on (at most the kept ones) into
    /// <paramref name="into"/>, one row per band, a column after another; returns the number of the next column
    /// to ask for. Main thread.
    /// </summary>
    public long ReadColumns(long from, Span<float> into, out int copied)
    {
        var rows = SpectrogramBands.Length;
        lock (_gate)
        {
            var end = _columnsWritten;
            var start = Math.Max(from, end - Math.Min(Columns, into.Length / rows));
            copied = (int)(end - start);
            for (var c = 0; c < copied; c++)
            {
                var slot = (int)((start + c) % Columns);
                _columns.AsSpan(slot * rows, rows).CopyTo(into.Slice(c * rows, rows));
            }

            return end;
        }
    }

    /// <summary>Waits until everything pushed and asked so far is analysed and published (tests, benches).</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var target = Volatile.Read(ref _written);
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Environment.TickCount64 < deadline)
        {
            lock (_gate)
            {
                if (Volatile.Read(ref _read) >= target && _builtVersion == _wantedVersion && Volatile.Read(ref _resetsDone) == Volatile.Read(ref _resetsWanted) && _published.BandsVersion == _builtVersion)
                {
                    return true;
                }
            }

            _wake.Set();
            Thread.Sleep(1);
        }

        return false;
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private void Run()
    {
        try
        {
            while (!_stop)
            {
                _wake.WaitOne(100);
                Step();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // A fault of the analysis ends the analysis, never the program: the window keeps its last levels.
            Fault = e.Message;
            Platform.Logging.PlatformLog.Error("Analyser: the analysis stopped: " + e.Message);
        }
    }

    private void Step()
    {
        Rebuild();
        var resets = Volatile.Read(ref _resetsWanted);
        if (resets != _resetsDone)
        {
            _bank?.ResetPeaksAndAverages();
            _spectrogramBank.ResetPeaksAndAverages();
        }

        var written = Volatile.Read(ref _written);
        var read = _read;
        while (read < written)
        {
            var count = (int)Math.Min(Chunk, written - read);
            var at = (int)(read & (RingSize - 1));
            var first = Math.Min(count, RingSize - at);
            _ring.AsSpan(at, first).CopyTo(_chunk);
            _ring.AsSpan(0, count - first).CopyTo(_chunk.AsSpan(first));
            var samples = _chunk.AsSpan(0, count);
            _bank?.Process(samples);
            Spectrogram(samples);
            read += count;
            Volatile.Write(ref _read, read);
        }

        Publish(resets);
    }

    private void Rebuild()
    {
        int version, fraction;
        double low, high;
        lock (_gate)
        {
            (version, fraction, low, high) = (_wantedVersion, _wantedFraction, _wantedLow, _wantedHigh);
        }

        if (version == _builtVersion)
        {
            return;
        }

        _bank = BandBank.For(fraction, low, high, SampleRate);
        _builtVersion = version;
    }

    private void Spectrogram(ReadOnlySpan<float> samples)
    {
        var rows = SpectrogramBands.Length;
        while (samples.Length > 0)
        {
            var take = Math.Min(samples.Length, _columnSamples - _sinceColumn);
            _spectrogramBank.Process(samples[..take]);
            _sinceColumn += take;
            samples = samples[take..];
            if (_sinceColumn < _columnSamples)
            {
                continue;
            }

            _sinceColumn = 0;
            lock (_gate)
            {
                var slot = (int)(_columnsWritten % Columns);
                for (var r = 0; r < rows; r++)
                {
                    _columns[slot * rows + r] = (float)_spectrogramBank.Level(r, Averaging.Fast);
                }

                _columnsWritten++;
            }
        }
    }

    private void Publish(int resets)
    {
        if (_bank is not { } bank)
        {
            return;
        }

        lock (_gate)
        {
            if (_published.BandsVersion != _builtVersion)
            {
                _published.Resize(bank.Bands, _builtVersion);
            }

            for (var b = 0; b < bank.Bands.Length; b++)
            {
                _published.Fast[b] = (float)bank.Level(b, Averaging.Fast);
                _published.Slow[b] = (float)bank.Level(b, Averaging.Slow);
                _published.Leq[b] = (float)bank.Level(b, Averaging.Leq);
                _published.Peak[b] = (float)bank.Peak(b);
            }

            _published.LeqSeconds = bank.Seconds;
            Volatile.Write(ref _resetsDone, resets);
        }
    }
}
