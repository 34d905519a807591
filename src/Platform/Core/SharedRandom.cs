namespace Thumpmeter.Platform.Core;

/// <summary>
/// The process-wide random generator that game logic draws from, so that a test can make the draws repeatable
/// with <see cref="Seed"/>. Safe to call from any thread (draws are serialised).
/// </summary>
public static class SharedRandom
{
    private static readonly Lock Gate = new();
    private static Random _random = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>; the same seed gives the same draws.</summary>
    public static void Seed(int seed)
    {
        lock (Gate)
        {
            _random = new Random(seed);
        }
    }

    /// <summary>Back to an unpredictable sequence.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _random = new Random();
        }
    }

    /// <summary>A uniformly random integer with <paramref name="minInclusive"/> ≤ n &lt; <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (Gate)
        {
            return _random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A uniformly random float in 0 ≤ x &lt; 1.</summary>
    public static float Value()
    {
        lock (Gate)
        {
            return _random.NextSingle();
        }
    }
}
