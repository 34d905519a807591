using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.UI;

/// <summary>Mutes an audio source while the application does not have the focus.</summary>
public class MuteAudioOnFocus : Component
{
    public AudioSource? audioSource;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (Component.Alive(audioSource))
        {
            audioSource!.Mute = !hasFocus;
        }
    }
}
