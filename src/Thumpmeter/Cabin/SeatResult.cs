using Thumpmeter.Platform.Audio.Cabin;

namespace Thumpmeter.Cabin;

/// <summary>One seat's measured response.</summary>
public sealed record SeatResult(string Name, CabinResponse Response);
