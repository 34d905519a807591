using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// What the main thread last asked of a voice: play <see cref="Clip"/> from <see cref="StartFrame"/>, or stop
/// (no clip). Immutable, published by reference, so the audio thread sees a whole order or none of it.
/// </summary>
internal sealed class PlayOrder(int generation, AudioClip? clip, int startFrame, ResampleKernel? kernel)
{
    public int Generation { get; } = generation;
    public AudioClip? Clip { get; } = clip;
    public int StartFrame { get; } = startFrame;
    public ResampleKernel? Kernel { get; } = kernel;
}
