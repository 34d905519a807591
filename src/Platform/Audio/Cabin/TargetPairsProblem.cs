namespace Thumpmeter.Platform.Audio.Cabin;

/// <summary>Why typed "Hz dB" pairs are no target: the fault, the point's number (from 1; 0 for the count) and its text as typed.</summary>
public sealed record TargetPairsProblem(TargetPairsFault Fault, int Point, string Text);
