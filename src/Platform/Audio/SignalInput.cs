namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A microphone that hears a known signal: <see cref="Generator"/> gives the sample at a time in seconds since
/// the output started (output-clock time, the same clock the mix runs on). The generator runs on the audio
/// thread and must not allocate.
/// </summary>
public sealed class SignalInput(Func<double, float> generator, string name = "Signal") : OutputClockedInput
{
    private long _frame;

    public Func<double, float> Generator { get; } = generator;

    public override string Name { get; } = name;

    public override IReadOnlyList<string> DeviceNames => [Name];

    protected internal override void Produce(ReadOnlySpan<float> speakers, int frames, int channels, int sampleRate, Span<float> microphone)
    {
        for (var n = 0; n < frames; n++)
        {
            microphone[n] = Generator((double)(_frame + n) / sampleRate);
        }

        _frame += frames;
    }
}
