using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// Runtime permissions by their Android names. The desktop has no permission dialogue: every permission counts
/// as granted unless <see cref="SetGranted"/> says otherwise, and a request is answered by <see cref="RequestHandler"/>
/// (granting when none is set). Tests script both. Main thread.
/// </summary>
public static class Permissions
{
    /// <summary>Reading the device's shared storage (the audio files a user imports).</summary>
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>Recording from the microphone.</summary>
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, bool> Granted = new(StringComparer.Ordinal);

    /// <summary>Answers a permission request (true grants); null grants every request, as the desktop does.</summary>
    public static Func<string, bool>? RequestHandler { get; set; }

    /// <summary>Whether the user has granted <paramref name="permission"/>.</summary>
    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (Gate)
        {
            return !Granted.TryGetValue(permission, out var granted) || granted;
        }
    }

    /// <summary>Asks the user for <paramref name="permission"/>; the answer is what the next check returns.</summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        var granted = RequestHandler?.Invoke(permission) ?? true;
        SetGranted(permission, granted);
        PlatformLog.Info($"Permission {permission} {(granted ? "granted" : "refused")}");
    }

    /// <summary>Sets whether <paramref name="permission"/> counts as granted.</summary>
    public static void SetGranted(string permission, bool granted)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (Gate)
        {
            Granted[permission] = granted;
        }
    }

    /// <summary>Back to the desktop's state: everything granted, requests granted.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Granted.Clear();
        }

        RequestHandler = null;
    }
}
