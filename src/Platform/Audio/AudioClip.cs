namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A piece of sound in memory: interleaved 32-bit float samples, <see cref="Channels"/> per frame, at
/// <see cref="Frequency"/> frames per second. Made by code (<see cref="Create"/>), by <see cref="ClipLoader"/>
/// or by the microphone service, which keeps writing into its recording clip from the capture thread.
/// Metadata is fixed at creation; sample data may be read and written from the main thread at any time.
/// A clip made with <see cref="CreateOnDemand"/> knows its format but makes its samples (decoding a file,
/// synthesising a track) only when it is played or loaded, and can let them go again: memory follows the
/// clips in use, not the clips that exist.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _make;
    private readonly bool _unloadable;
    private readonly object _gate = new();
    private float[]? _data;
    private volatile AudioDataLoadState _state;
    private Task? _background;

    private AudioClip(string name, int samples, int channels, int frequency, float[]? data, Func<float[]>? make, bool unloadable = false)
    {
        _unloadable = unloadable;
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        _make = make;
        _state = data is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;
    }

    public string Name { get; set; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Whether the samples are in memory.</summary>
    public AudioDataLoadState LoadState => _state;

    /// <summary>Why the last load failed; null when it did not.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Whether the samples are made on demand (and can be unloaded).</summary>
    public bool LoadsOnDemand => _make is not null;

    /// <summary>How many times the samples were made on demand (decoded or generated) so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>
    /// The interleaved samples, made first (on the calling thread) when they are not in memory; empty when they
    /// cannot be made. Shared with the audio and capture threads; while loaded, never reallocated.
    /// </summary>
    internal float[] Data => _data ?? (LoadAudioData() ? _data ?? [] : []);

    /// <summary>The recording that writes into this clip as a ring (set once, when the clip is made for it); null for other clips.</summary>
    internal Recording? Writer { get; set; }

    /// <summary>The samples when in memory, else null: the audio thread reads this and never waits for a load.</summary>
    internal float[]? LoadedData => Volatile.Read(ref _data);

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        CheckFormat(name, lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, new float[(long)lengthSamples * channels], null);
    }

    private static void CheckFormat(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 384_000);
        var total = (long)lengthSamples * channels;
        if (total > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), "the clip would be larger than an array can hold");
        }
    }

    /// <summary>
    /// A clip of known format whose samples <paramref name="make"/> returns (interleaved; longer or shorter than
    /// the clip is cut or padded with silence) when they are first needed. <paramref name="make"/> may run on any
    /// thread, once per load; an exception it throws makes the load fail. A clip that is not
    /// <paramref name="unloadable"/> keeps its samples once made (they are dear to make again, or shared).
    /// </summary>
    public static AudioClip CreateOnDemand(string name, int lengthSamples, int channels, int frequency, Func<float[]> make, bool unloadable = true)
    {
        ArgumentNullException.ThrowIfNull(make);
        CheckFormat(name, lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, null, make, unloadable);
    }

    /// <summary>Wraps decoded interleaved samples without copying them.</summary>
    internal static AudioClip FromData(string name, float[] data, int channels, int frequency) =>
        new(name, data.Length / channels, channels, frequency, data, null);

    /// <summary>
    /// Brings the samples into memory, making them on this thread (or waiting for a load in progress); true when
    /// they are loaded. A clip that failed is tried again.
    /// </summary>
    public bool LoadAudioData()
    {
        if (_data is not null)
        {
            return true;
        }

        lock (_gate)
        {
            if (_data is not null || _make is null)
            {
                return _data is not null;
            }

            _state = AudioDataLoadState.Loading;
            try
            {
                var made = _make();
                var length = Samples * Channels;
                if (made.Length != length)
                {
                    Array.Resize(ref made, length);
                }

                LoadCount++;
                LoadError = null;
                Volatile.Write(ref _data, made);
                _state = AudioDataLoadState.Loaded;
                return true;
            }
            catch (Exception e)
            {
                // Whatever the maker throws (a damaged file, no memory for it) leaves a silent clip, not a dead thread.
                LoadError = e.Message;
                _state = AudioDataLoadState.Failed;
                return false;
            }
        }
    }

    /// <summary>Starts <see cref="LoadAudioData"/> on a worker unless the samples are loaded or loading; the task ends when it has.</summary>
    public Task LoadAudioDataInBackground()
    {
        lock (_gate)
        {
            if (_data is not null || _make is null)
            {
                return Task.CompletedTask;
            }

            if (_background is { IsCompleted: false } running)
            {
                return running;
            }

            _state = AudioDataLoadState.Loading;
            return _background = Task.Run(LoadAudioData);
        }
    }

    /// <summary>
    /// Lets the samples of an on-demand clip go (they are made again when next needed); true when they were in
    /// memory. A clip made with its samples, or made not unloadable, keeps them. A voice still playing the
    /// clip goes silent.
    /// </summary>
    public bool UnloadAudioData()
    {
        if (_make is null || !_unloadable)
        {
            return false;
        }

        lock (_gate)
        {
            if (_data is null)
            {
                return false;
            }

            var released = _data.Length;
            Volatile.Write(ref _data, null);
            _state = AudioDataLoadState.Unloaded;
            if ((long)released * sizeof(float) >= ReleaseNowBytes)
            {
                // Samples this large sit in the large-object heap until a full collection, which a program that
                // allocates little may not make for minutes: the memory is handed back now, in the background.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
            }

            return true;
        }
    }

    /// <summary>Samples of at least this many bytes are handed back to the system when unloaded, not at the next collection.</summary>
    public const long ReleaseNowBytes = 8L << 20;

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>,
    /// wrapping around the end of the clip. False when the clip is empty.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var samples = Data;
        if (samples.Length == 0)
        {
            return false;
        }

        var start = (int)((long)Math.Max(0, offsetSamples) % Samples * Channels);
        var copied = 0;
        while (copied < data.Length)
        {
            var run = Math.Min(data.Length - copied, samples.Length - start);
            Array.Copy(samples, start, data, copied, run);
            copied += run;
            start = 0;
        }

        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping around the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        var samples = Data;
        if (samples.Length == 0)
        {
            return false;
        }

        var start = (int)((long)Math.Max(0, offsetSamples) % Samples * Channels);
        var copied = 0;
        var total = Math.Min(data.Length, samples.Length);
        while (copied < total)
        {
            var run = Math.Min(total - copied, samples.Length - start);
            Array.Copy(data, copied, samples, start, run);
            copied += run;
            start = 0;
        }

        return true;
    }

    public override string ToString() => Name;
}
