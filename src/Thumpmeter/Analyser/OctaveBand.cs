namespace Thumpmeter.Analyser;

/// <summary>One fractional-octave band: its exact midband and edge frequencies in Hz and the name it is shown by.</summary>
public readonly record struct OctaveBand(double CentreHz, double LowHz, double HighHz, string Name);
