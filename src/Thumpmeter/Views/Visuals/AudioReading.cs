using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// What the audio-driven visuals read from the scene's sampler: the full range means the RMS level or the waveform,
/// any band its band level or normalised spectrum. Without an active sampler (or with a source index it lacks) a
/// reading is unavailable and the visual keeps its last look; the first miss is logged once per component.
/// </summary>
internal static class AudioReading
{
    public static bool TryLevel(Component owner, int audioSource, FrequencyRange range, ref bool warned, out float level)
    {
        level = 0f;
        if (Sampler(owner, audioSource, ref warned) is not { } sampler)
        {
            return false;
        }

        level = range == FrequencyRange.Decibal ? sampler.GetRMS(audioSource) : sampler.GetFrequencyVol(audioSource, range);
        return true;
    }

    public static float[]? Data(Component owner, int audioSource, FrequencyRange range, int count, bool abs, ref bool warned)
    {
        if (Sampler(owner, audioSource, ref warned) is not { } sampler)
        {
            return null;
        }

        return range == FrequencyRange.Decibal
            ? sampler.GetAudioSamples(audioSource, count, abs)
            : sampler.GetFrequencyData(audioSource, range, count, abs);
    }

    private static AudioSampler? Sampler(Component owner, int audioSource, ref bool warned)
    {
        var sampler = AudioSampler.instance;
        if (Component.Alive(sampler) && audioSource >= 0 && audioSource < sampler!.audioSources.Count)
        {
            warned = false;
            return sampler;
        }

        if (!warned)
        {
            warned = true;
            PlatformLog.Warning(owner.GetType().Name + " on " + owner.SceneObject.Name + ": no active AudioSampler with source " + audioSource);
        }

        return null;
    }
}
