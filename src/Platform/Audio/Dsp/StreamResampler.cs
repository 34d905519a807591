namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>
/// Converts a mono stream arriving in blocks (a capture device, the simulated cabin) to another rate with a
/// <see cref="ResampleKernel"/>, keeping the few input samples the next block's first outputs need. Its latency
/// is <see cref="ResampleKernel.After"/> input samples. Allocation-free after construction; one thread at a time.
/// </summary>
internal sealed class StreamResampler
{
    /// <summary>Largest block <see cref="Process"/> takes.</summary>
    public const int MaxBlock = 2048;

    private readonly ResampleKernel _kernel;
    private readonly float[] _history;
    private readonly float[] _output;
    private int _count;
    private int _position;
    private int _phase;

    public StreamResampler(ResampleKernel kernel)
    {
        _kernel = kernel;
        _history = new float[MaxBlock + kernel.Taps + 2];
        _output = new float[(int)((long)(MaxBlock + kernel.Taps) * kernel.Phases / kernel.Step) + 2];
        _count = kernel.Before;
        _position = kernel.Before;
    }

    public ResampleKernel Kernel => _kernel;

    /// <summary>Takes up to <see cref="MaxBlock"/> samples and returns the outputs they complete (valid until the next call).</summary>
    public ReadOnlySpan<float> Process(ReadOnlySpan<float> input)
    {
        if (input.Length > MaxBlock)
        {
            throw new ArgumentOutOfRangeException(nameof(input), "block too large");
        }

        if (_kernel.IsIdentity)
        {
            input.CopyTo(_output);
            return _output.AsSpan(0, input.Length);
        }

        input.CopyTo(_history.AsSpan(_count));
        _count += input.Length;
        var k = _kernel;
        var whole = k.Step / k.Phases;
        var fraction = k.Step % k.Phases;
        var produced = 0;
        while (_position + k.After < _count && produced < _output.Length)
        {
            _output[produced++] = ClipResampler.Dot(
                _history.AsSpan(_position - k.Before, k.Taps), k.Mono.AsSpan(_phase * k.Taps, k.Taps));
            _position += whole;
            _phase += fraction;
            if (_phase >= k.Phases)
            {
                _phase -= k.Phases;
                _position++;
            }
        }

        var discard = Math.Min(_position - k.Before, _count);
        if (discard > 0)
        {
            _history.AsSpan(discard, _count - discard).CopyTo(_history);
            _count -= discard;
            _position -= discard;
        }

        return _output.AsSpan(0, produced);
    }
}
