using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Tracks.BuiltIn;

/// <summary>
/// The built-in test tracks as audio clips, generated once per process (in parallel: about half a second) and
/// shared by every scene that offers them. Clips are read-only data, so sharing them between loops is safe.
/// </summary>
public static class BuiltInTracks
{
    private static readonly Lazy<IReadOnlyList<AudioClip>> Clips = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clips in the order of <see cref="TrackGenerator.Names"/>.</summary>
    public static IReadOnlyList<AudioClip> All() => Clips.Value;

    /// <summary>The clip named <paramref name="name"/> (case-insensitive), or null.</summary>
    public static AudioClip? Find(string name) =>
        All().FirstOrDefault(c => string.Equals(c.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));

    private static IReadOnlyList<AudioClip> Generate()
    {
        var tracks = new GeneratedTrack[TrackGenerator.Names.Count];
        Parallel.For(0, tracks.Length, i => tracks[i] = TrackGenerator.Generate(TrackGenerator.Names[i]));
        return tracks.Select(ToClip).ToArray();
    }

    private static AudioClip ToClip(GeneratedTrack track)
    {
        var clip = AudioClip.Create(track.Name, track.Samples.Length, 1, track.SampleRate);
        clip.SetData(track.Samples, 0);
        return clip;
    }
}
