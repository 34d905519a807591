namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The starting ranges of the level listeners. The bass range is what gives a score its meaning: in the
    /// adaptive mode a listener normalises each reading against the loudest one so far, so without a starting
    /// maximum a quiet system would score like a loud one.
    /// </summary>
    /// <remarks>
    /// How the bass maximum was chosen. "Bass Beat" at full volume through the simulated car (its reference level,
    /// 18 dB below the speakers) reads, at 0 dB bass gain, a bass value of 3.2 in its first section rising by
    /// 2.5 dB a section to 24 in its last (60 fps, 48 kHz output; the loop-back of a real device, which hears the
    /// speakers at their own level, reads 18 dB more). A segment is good when its peak exceeds half the range,
    /// so a maximum of 17.5 puts the good line at 8.75:
    /// at 0 dB the last four sections pass (the fifth from the end, 7.6, misses by 1.2 dB): about half the
    /// segments good, a middle score; the first section passes from about +9 dB, so at +12 dB every segment is good
    /// with 3 dB to spare (12.6 against 8.75); at −40 dB the loudest section reads 0.4 and none passes. Readings
    /// louder than the maximum extend it, but the build-up keeps each section louder than the one before, so the
    /// current section stays near the top of the range and the good share grows with the gain and never falls.
    /// </remarks>
    public static class Calibration
    {
        /// <summary>Silence: the bass listener's readings never go below it.</summary>
        public const float BassMinimum = 0f;

        /// <summary>The bass value that reads as a full scale at the start of a test (see the remarks above).</summary>
        public const float BassMaximum = 17.5f;

        /// <summary>Microphone level range in dB against an RMS of 0.1: from a quiet cabin to a full-scale signal.</summary>
        public const float VolumeMinimumDb = -60f;

        public const float VolumeMaximumDb = 20f;
    }
}
