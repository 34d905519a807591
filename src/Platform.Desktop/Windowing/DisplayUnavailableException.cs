namespace Thumpmeter.Platform.Desktop.Windowing;

/// <summary>No window can be opened on this machine; <see cref="Exception.Message"/> says why.</summary>
public sealed class DisplayUnavailableException(string reason) : Exception(reason);
