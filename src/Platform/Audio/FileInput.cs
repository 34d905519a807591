/*
 * Averages a decoded clip's channels into one array at construction, then serves it block by block
 * as microphone signal. Prepare builds the resampler for the output's rate; until it has run,
 * Produce writes silence. Each Produce pulls file samples through the resampler into a pending
 * buffer until the block is covered, and keeps the surplus for the next call.
 */
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A microphone that hears an audio file (WAV, or any type the decoders read), mixed to mono and played in a
/// loop at real time by the output's clock.
/// </summary>
public sealed class FileInput : OutputClockedInput
{
    private readonly float[] _samples;
    private readonly int _rate;
    private readonly float[] _chunk = new float[StreamResampler.MaxBlock];
    private float[] _pending = [];
    private int _pendingCount;
    private int _read;
    private StreamResampler? _resampler;

    /// <summary>Decodes <paramref name="path"/> at once; throws <see cref="AudioDecodeException"/> when it cannot.</summary>
    public FileInput(string path)
    {
        Path = path;
        var clip = ClipLoader.LoadNow(path, AudioType.UNKNOWN);
        _rate = clip.Frequency;
        _samples = new float[clip.Samples];
        var data = clip.Data;
        var channels = clip.Channels;
        for (var n = 0; n < clip.Samples; n++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                sum += data[n * channels + c];
            }

            _samples[n] = sum / channels;
        }
    }

    public string Path { get; }

    public override string Name => System.IO.Path.GetFileName(Path);

    public override IReadOnlyList<string> DeviceNames => [Name];

    protected internal override void Prepare(int sampleRate)
    {
        _resampler = new StreamResampler(ResampleKernel.For(_rate, sampleRate));
        // Fewer than one block is pending whenever a chunk's output is appended, so this holds a
        // block plus a full chunk scaled by the rate ratio, with a margin.
        _pending = new float[AudioSystem.MaxBlockFrames + (int)((long)(StreamResampler.MaxBlock + 64) * sampleRate / _rate) + 4];
        // Drops output made at the old rate; _read stays, so the file continues from where it was.
        _pendingCount = 0;
    }

    protected internal override void Produce(ReadOnlySpan<float> speakers, int frames, int channels, int sampleRate, Span<float> microphone)
    {
        if (_resampler is null)
        {
            microphone[..frames].Clear();
            return;
        }

        while (_pendingCount < frames)
        {
            // Input for the missing frames, plus 2 against rounding down: 1024 frames at 48000 Hz
            // from a 44100 Hz file ask for 940 + 2 samples. If the resampler still yields too few,
            // the loop goes round again.
            var want = (int)Math.Clamp((long)(frames - _pendingCount) * _rate / sampleRate + 2, 1, _chunk.Length);
            for (var i = 0; i < want; i++)
            {
                _chunk[i] = _samples[_read];
                _read = _read + 1 == _samples.Length ? 0 : _read + 1;
            }

            var produced = _resampler.Process(_chunk.AsSpan(0, want));
            // Copied at once, because the returned span is valid only until the next Process call.
            produced.CopyTo(_pending.AsSpan(_pendingCount));
            _pendingCount += produced.Length;
        }

        _pending.AsSpan(0, frames).CopyTo(microphone);
        // Moves the surplus to the front; CopyTo handles the overlapping ranges.
        _pending.AsSpan(frames, _pendingCount - frames).CopyTo(_pending);
        _pendingCount -= frames;
    }
}
