namespace Thumpmeter.Platform.Audio.Decoding;

/// <summary>A file that is not audio of a kind the decoders read, or is damaged.</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);
