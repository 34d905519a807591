namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>A parametric-EQ band that would take out one deviation from the target.</summary>
public readonly record struct PeqSuggestion(double Hz, double GainDb, double Q);
