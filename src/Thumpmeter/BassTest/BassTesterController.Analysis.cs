using System.Collections;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter;

public partial class BassTesterController
{
    /// <summary>
    /// One step per frame: keeps the segment's peak bass level and closes the segment once a period has passed
    /// on the real-time clock. At most one segment closes per frame and the next one starts at the closing
    /// frame, so a long stall costs one long segment rather than a burst of empty ones.
    /// </summary>
    private IEnumerator AnalyzeBass()
    {
        goodSegmentsCount = 0;
        totalSegmentsCount = 0;
        _segmentPeaks.Clear();
        var maximumBassOfSegment = 0f;
        // Double: a float clock loses milliseconds after a day of uptime, and the segments are about one second.
        var timeSegmentStart = Time.RealtimeSinceStartupAsDouble;
        while (true)
        {
            var now = Time.RealtimeSinceStartupAsDouble;
            if (now >= timeSegmentStart + checkPeriod)
            {
                if (maximumBassOfSegment > goodBassThreshold)
                {
                    goodSegmentsCount++;
                }

                totalSegmentsCount++;
                _segmentPeaks.Add(maximumBassOfSegment);
                maximumBassOfSegment = 0f;
                timeSegmentStart = Time.RealtimeSinceStartupAsDouble;
            }

            // The sample read in a closing frame belongs to the new segment.
            maximumBassOfSegment = Math.Max(bassAudioData!.Scale, maximumBassOfSegment);
            yield return null;
        }
    }
}
