namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>A peak (positive) or dip (negative) of the response against the target: its frequency and size in dB.</summary>
public readonly record struct DeviationFeature(double Hz, double Db);
