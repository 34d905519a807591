using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;

namespace Thumpmeter;

/// <summary>
/// Wraps one audio source and tells when it starts (<see cref="OnPlay"/>) and stops (<see cref="OnStop"/>),
/// including the frame in which a clip has played to its end, found by polling the source once per frame.
/// </summary>
public class AudioSourceExtension : Component
{
    /// <summary>The mixer level used for mute, in dB.</summary>
    public const float MIN_VOLUME_VALUE = -80f;

    public const string VOLUME_PARAM_NAME = "Volume";

    /// <summary>The wrapped source (scene).</summary>
    public AudioSource? source;

    private bool currentStatus;

    public event Action? OnPlay;

    public event Action? OnStop;

    public AudioSource Source => source ?? throw new InvalidOperationException($"AudioSourceExtension on '{Name}' has no source");

    /// <summary>Plays the source and raises <see cref="OnPlay"/>, even if the source could not start (no clip).</summary>
    public void Play()
    {
        Source.Play();
        currentStatus = true;
        OnPlay?.Invoke();
    }

    /// <summary>Stops the source and raises <see cref="OnStop"/>, even if it was not playing.</summary>
    public void Stop()
    {
        Source.Stop();
        currentStatus = false;
        OnStop?.Invoke();
    }

    /// <summary>Sets "Volume" of the mixer of the source's output group to -80 dB (mute) or 0 dB.</summary>
    public void SetMixerMuteState(bool isMute) =>
        Source.OutputAudioMixerGroup?.AudioMixer.SetFloat(VOLUME_PARAM_NAME, isMute ? MIN_VOLUME_VALUE : 0f);

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }

        var playing = source.IsPlaying;
        if (playing == currentStatus)
        {
            return;
        }

        currentStatus = playing;
        if (playing)
        {
            OnPlay?.Invoke();
        }
        else
        {
            OnStop?.Invoke();
        }
    }
}
