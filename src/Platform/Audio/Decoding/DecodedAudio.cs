namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>Interleaved float samples at the file's own rate and channel count.</summary>
internal sealed record DecodedAudio(float[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;
}
