namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>A playback position in a clip: frame <see cref="Index"/> plus <see cref="Phase"/>/phases of a frame.</summary>
internal struct ClipCursor
{
    public int Index;
    public int Phase;

    public ClipCursor(int index)
    {
        Index = index;
        Phase = 0;
    }
}
