namespace Thumpmeter;

/// <summary>The bass level: the tracker's band level of the last physics step, times <see cref="scale"/>.</summary>
public class AudioBassDataListener : AudioDataListener
{
    public AudioEventListener? audioEventListener;

    public float scale = 1000f;

    public override float GetValue() => (audioEventListener?.frequency ?? 0f) * scale;
}
