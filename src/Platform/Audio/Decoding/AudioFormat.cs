namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>What a file's header says: channels, rate, and length in frames (0 when the stream does not tell).</summary>
internal readonly record struct AudioFormat(int Channels, int SampleRate, long Frames);
