namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A piece of sound in memory: interleaved 32-bit float samples, <see cref="Channels"/> per frame, at
/// <see cref="Frequency"/> frames per second. Made by code (<see cref="Create"/>), by <see cref="ClipLoader"/>
/// or by the microphone service, which keeps writing into its recording clip from the capture thread.
/// Metadata is fixed at creation; sample data may be read and written from the main thread at any time.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    public string Name { get; set; }

    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The interleaved samples; shared with the audio and capture threads, never reallocated.</summary>
    internal float[] Data { get; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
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

        return new AudioClip(name, lengthSamples, channels, frequency, new float[total]);
    }

    /// <summary>Wraps decoded interleaved samples without copying them.</summary>
    internal static AudioClip FromData(string name, float[] data, int channels, int frequency) =>
        new(name, data.Length / channels, channels, frequency, data);

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>,
    /// wrapping around the end of the clip. False when the clip is empty.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Data.Length == 0)
        {
            return false;
        }

        var start = (int)((long)Math.Max(0, offsetSamples) % Samples * Channels);
        var copied = 0;
        while (copied < data.Length)
        {
            var run = Math.Min(data.Length - copied, Data.Length - start);
            Array.Copy(Data, start, data, copied, run);
            copied += run;
            start = 0;
        }

        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping around the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Data.Length == 0)
        {
            return false;
        }

        var start = (int)((long)Math.Max(0, offsetSamples) % Samples * Channels);
        var copied = 0;
        var total = Math.Min(data.Length, Data.Length);
        while (copied < total)
        {
            var run = Math.Min(total - copied, Data.Length - start);
            Array.Copy(data, copied, Data, start, run);
            copied += run;
            start = 0;
        }

        return true;
    }

    public override string ToString() => Name;
}
