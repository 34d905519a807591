
namespace Thumpmeter.Platform.Audio;

/// <summary>
/// Reads what the microphone recording has written since the last call, in fixed chunks without allocation, from
/// the looping clip the microphone playback plays. A new recording starts at its write head. Main thread.
/// </summary>
public sealed class RecordingTap
{
    public const int Chunk = 256;

    private readonly float[] _chunk = new float[Chunk];
    private AudioClip? _clip;
    private int _position;

    /// <summary>The sample rate of the recording read last, or 0 before one.</summary>
    public int SampleRate => _clip?.Frequency ?? 0;

    /// <summary>Starts again at the next recording's write head (what the clip held before is not read).</summary>
    public void Restart() => _clip = null;

    /// <summary>Gives every whole chunk written since the last call to <paramref name="sink"/>; false while nothing records.</summary>
    public bool Read(AudioSource? microphone, Action<float[]> sink)
    {
        if (microphone is not { IsPlaying: true, Clip: { } clip } || !Microphone.IsRecording(null) || clip.Samples < Chunk)
        {
            _clip = null;
            return false;
        }

        var position = Microphone.GetPosition(null);
        if (!ReferenceEquals(clip, _clip))
        {
            _clip = clip;
            _position = position;
            return true;
        }

        var available = (position - _position + clip.Samples) % clip.Samples;
        while (available >= Chunk)
        {
            clip.GetData(_chunk, _position);
            sink(_chunk);
            _position = (_position + Chunk) % clip.Samples;
            available -= Chunk;
        }

        return true;
    }
}
