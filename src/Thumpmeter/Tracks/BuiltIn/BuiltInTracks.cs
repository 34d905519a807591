using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Tracks.BuiltIn;

/// <summary>
/// The built-in test tracks as audio clips, shared by every scene that offers them (clips are read-only data,
/// so sharing them between loops is safe). Their samples are synthesised on demand, once per process: the
/// clips exist at once, so a scene builds without waiting, and <see cref="GenerateInBackground"/> makes them
/// on workers while the window opens; playing one that is not ready yet waits for it.
/// </summary>
public static class BuiltInTracks
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> Clips = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips in the order of <see cref="TrackGenerator.Names"/>.</summary>
    public static IReadOnlyList<AudioClip> All() => Clips.Value;

    /// <summary>The clip named <paramref name="name"/> (case-insensitive), or null.</summary>
    public static AudioClip? Find(string name) =>
        All().FirstOrDefault(c => string.Equals(c.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>Starts generating every track not generated yet on workers, <paramref name="first"/> before the rest.</summary>
    public static void GenerateInBackground(string first)
    {
        Find(first)?.LoadAudioDataInBackground();
        foreach (var clip in All())
        {
            clip.LoadAudioDataInBackground();
        }
    }

    private static IReadOnlyList<AudioClip> Create() =>
        TrackGenerator.Names
            .Select(name => AudioClip.CreateOnDemand(name, TrackGenerator.LengthOf(name), 1, TrackGenerator.SampleRate, () => TrackGenerator.Generate(name).Samples))
            .ToArray();
}
