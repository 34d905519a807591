namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/> that sources send their sound to. Its level is set in dB through the
/// mixer's exposed parameters; the audio thread reads the resulting linear gain. Created on the main thread.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _gain = 1f;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        Name = name;
        AudioMixer = mixer;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own attenuation in dB (0 by default); -80 and below is silence.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and all its ancestors. Any thread.</summary>
    internal float EffectiveGain
    {
        get => Volatile.Read(ref _gain);
        set => Volatile.Write(ref _gain, value);
    }

    public override string ToString() => $"{AudioMixer.Name}/{Name}";
}
