namespace Thumpmeter.Tracks.BuiltIn;

/// <summary>A synthesised mono test track: its name, sample rate and samples in -1..1.</summary>
public sealed record GeneratedTrack(string Name, int SampleRate, float[] Samples)
{
    public double LengthSeconds => Samples.Length / (double)SampleRate;
}
