namespace Thumpmeter.Tracks;

/// <summary>How a request for the user's audio files ended.</summary>
public enum AudioPickerRequestResult
{
    Success = 0,
    Timeout = 1,
    EmptyLibrary = 2,
    AccessDenied = 3,
    FileApplicationMissing = 4,
    PendingRequest = 5,
}
