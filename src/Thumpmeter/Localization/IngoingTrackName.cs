namespace Thumpmeter.Localization;

/// <summary>A track's name as the user reads it: a built-in track's in the device language (see <see cref="LocalText.TrackName"/>).</summary>
public sealed class IngoingTrackName : AbstractIngoingText
{
    public string trackName = string.Empty;

    public override string Text => LocalText.TrackName(trackName);
}
