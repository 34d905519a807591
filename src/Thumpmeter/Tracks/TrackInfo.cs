namespace Thumpmeter.Tracks;

/// <summary>One user track of the catalogue.</summary>
/// <param name="Name">The track name: also its stored file's name without extension and its clip's name.</param>
/// <param name="Type">The file's audio type as its stored code (see <see cref="Platform.Audio.AudioType"/>).</param>
public sealed record TrackInfo(string Name, int Type);
