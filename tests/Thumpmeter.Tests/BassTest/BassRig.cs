/*
 * Builds mono clips by filling a sample array, and sources paired with their wrapper, for the bass
 * tests to play and record into.
 */
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tests.BassTest;

/// <summary>Builders and signals for the bass test's scenario tests.</summary>
internal static class BassRig
{
    public static AudioClip Sine(double hz, float amplitude, double seconds, int rate = 44100)
    {
        // A plain cast would lose a frame when the product lands just below a whole number. Half a
        // second at 44100 gives 22050 frames.
        var frames = (int)Math.Round(seconds * rate);
        var clip = AudioClip.Create($"{hz} Hz", frames, 1, rate);
        var data = new float[frames];
        for (var n = 0; n < frames; n++)
        {
            // The phase is computed in double from n and not summed up, so rounding errors do not
            // grow along the clip.
            data[n] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * n / rate));
        }

        clip.SetData(data, 0);
        return clip;
    }

    public static AudioClip Constant(float value, double seconds, int rate = 48000)
    {
        var frames = (int)Math.Round(seconds * rate);
        var clip = AudioClip.Create($"constant {value}", frames, 1, rate);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>A source with its wrapper, on an object of its own.</summary>
    public static AudioSourceExtension Source(string name, AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var obj = new SceneObject(name);
        // The source must exist before the wrapper is added, since the wrapper's initialiser
        // refers to it.
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputAudioMixerGroup = group;
        return obj.AddComponent<AudioSourceExtension>(e => e.source = source);
    }
}
