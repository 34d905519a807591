using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Tests.BassTest;

namespace Thumpmeter.Tests.Visuals;

/// <summary>A playing source behind the scene's sampler, for the visuals' scenario tests.</summary>
internal static class VisualRig
{
    public static AudioSource Playing(AudioClip clip)
    {
        var source = BassRig.Source("music", clip).Source;
        new SceneObject("sampler").AddComponent<AudioSampler>(s => s.audioSources.Add(source));
        source.Play();
        return source;
    }

    /// <summary>Half-scale DC: every waveform sample 0.5, RMS 0.5.</summary>
    public static AudioClip Half() => BassRig.Constant(0.5f, 5);
}
