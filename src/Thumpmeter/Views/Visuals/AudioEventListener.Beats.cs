using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter;

// Beat detection over the level history and the normalised-level event for the visuals.
public partial class AudioEventListener
{
    public delegate void BeatEvent();

    /// <summary>The deepest fall below the mean, as a share of it, that re-arming asks for.</summary>
    private const float RearmFloor = 0.5f;

    /// <summary>Steps in a row the level must stay in the lower half between the history's minimum and the last beat to re-arm.</summary>
    private const int RearmSteps = 3;

    private int _stepsNearFloor;

    /// <summary>Called on every tracker's beat; shared by all trackers.</summary>
    public static BeatEvent? BeatDetected;

    /// <summary>A beat is a level above the history's mean times this; rewritten every step in automatic mode.</summary>
    public float beatThreshold = 1.3f;

    /// <summary>True: the threshold follows the history's spread and a beat must fall back before the next; false: fixed threshold.</summary>
    public bool automatic = true;

    public bool debug;

    public SceneEvent OnBeat = new();

    public OnFrequencyChanged? onFrequencyChanged;

    /// <summary>Armed for the next beat (automatic mode).</summary>
    public bool canDetect = true;

    public float lastFreq;

    public float lastVariance;

    public float avgEnergy;

    public float variance;

    public float varyPercent;

    /// <summary>Mean of the whole history (zeros count until it has filled once).</summary>
    public float GetAvgEnergy()
    {
        var sum = 0f;
        foreach (var v in sampleBuffer)
        {
            sum += v;
        }

        return sampleBuffer.Length == 0 ? 0f : sum / sampleBuffer.Length;
    }

    /// <summary>Mean absolute deviation of the history from <paramref name="avg"/>.</summary>
    public float GetAvgVariance(float avg)
    {
        var sum = 0f;
        foreach (var v in sampleBuffer)
        {
            sum += MathF.Abs(v - avg);
        }

        return sampleBuffer.Length == 0 ? 0f : sum / sampleBuffer.Length;
    }

    private float HistoryMinimum()
    {
        var min = float.MaxValue;
        foreach (var v in sampleBuffer)
        {
            min = MathF.Min(min, v);
        }

        return sampleBuffer.Length == 0 ? 0f : min;
    }

    /// <summary>The latest level over the history's largest; 0 while the history is silent.</summary>
    public float GetNormalizedFrequency()
    {
        var max = 0f;
        foreach (var v in sampleBuffer)
        {
            max = MathF.Max(max, v);
        }

        return max > 0f ? frequency / max : 0f;
    }

    partial void OnBandLevel() => ReactToLevel();

    /// <summary>Beat detection and the level event for the level just put in the ring.</summary>
    internal void ReactToLevel()
    {
        if (automatic)
        {
            DetectAutomatic();
        }
        else
        {
            DetectFixed();
        }

        if (onFrequencyChanged is { } changed)
        {
            changed.onChange.Invoke(changed.minValue + (changed.maxValue - changed.minValue) * GetNormalizedFrequency());
        }
    }

    private void DetectAutomatic()
    {
        avgEnergy = GetAvgEnergy();
        variance = GetAvgVariance(avgEnergy);
        // A silent history (mean 0) has no spread to speak of; without the guard the threshold would turn NaN.
        varyPercent = avgEnergy > 0f ? 1f - (avgEnergy - variance) / avgEnergy : 0f;
        beatThreshold = varyPercent + 1f;

        var mayReport = true;
        if (!canDetect)
        {
            // The level must fall back below the mean as far as a beat rises above it; with a spread wider than
            // the mean that mirror lies at or below zero and no level could reach it, so the tracker would stay
            // deaf to a strong, steady beat. Half the mean is the furthest it asks the level to fall.
            // Music with a steady bass line never falls that far: its level between beats is the bed, which holds
            // the mean up. A level that has settled back near the history's minimum for a few steps re-arms too.
            _stepsNearFloor = frequency <= (HistoryMinimum() + lastFreq) / 2f ? _stepsNearFloor + 1 : 0;
            if (frequency < avgEnergy * MathF.Max(2f - beatThreshold, RearmFloor) || _stepsNearFloor >= RearmSteps)
            {
                canDetect = true;
            }
            else
            {
                mayReport = false;
            }
        }

        if (mayReport && frequency > avgEnergy * beatThreshold)
        {
            canDetect = false;
            _stepsNearFloor = 0;
            lastFreq = frequency;
            lastVariance = varyPercent;
            ReportBeat();
        }

        if (debug)
        {
            PlatformLog.Info("Freq: " + Text(frequency) + " beatThreshold: " + Text(beatThreshold * avgEnergy));
        }
    }

    private void DetectFixed()
    {
        avgEnergy = GetAvgEnergy();
        if (frequency > avgEnergy * beatThreshold)
        {
            ReportBeat();
        }

        if (debug)
        {
            PlatformLog.Info("FreqVolume: " + Text(frequency) + " beatThreshold: " + Text(beatThreshold * avgEnergy));
        }
    }

    private void ReportBeat()
    {
        OnBeat.Invoke();
        if (BeatDetected is { } callback)
        {
            callback();
            if (debug)
            {
                PlatformLog.Info("Beat Detected");
            }
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>No beat listener (tests).</summary>
    internal static void Reset() => BeatDetected = null;
}
