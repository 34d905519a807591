/*
 * Tells the import's caller why a pick failed: AudioPickerAndroidBridge throws it with
 * AccessDenied or PendingRequest, under one fixed message.
 */
namespace Thumpmeter.Tracks;

/// <summary>The user's audio files could not be reached; <see cref="result"/> says why.</summary>
public sealed class AudioPickerException : Exception
{
    public const string DefaultMessage = "Failed to get audio from library!";

    public AudioPickerException(AudioPickerRequestResult result)
        : base(DefaultMessage)
    {
        this.result = result;
    }

    public AudioPickerException()
        : this(AudioPickerRequestResult.Success)
    {
    }

    public AudioPickerException(string message)
        : base(message)
    {
    }

    public AudioPickerException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// Set only at construction; the constructors taking a message leave it at the enum's zero
    /// value, Success.
    /// </summary>
    public AudioPickerRequestResult result { get; }
}
