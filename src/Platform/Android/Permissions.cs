using System.Collections.Frozen;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// Runtime permissions by their Android names, as a user meets them on a desktop. A request for a permission
/// that is neither granted nor refused for good opens <see cref="Dialog"/>, drawn above everything; while it is
/// up the scene is paused. The user's decisions are kept per data folder (<see cref="PermissionRecords"/>).
/// Automation grants for its run without asking (<see cref="GrantForRun"/>); tests answer requests with
/// <see cref="Script"/>. Checks may come from any thread; everything else runs on the main thread.
/// </summary>
public static class Permissions
{
    /// <summary>Reading the device's shared storage (the audio files a user imports).</summary>
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>Recording from the microphone.</summary>
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static readonly object Gate = new();
    private static readonly HashSet<string> RunGrants = new(StringComparer.Ordinal);
    private static readonly List<PermissionRequest> Waiting = new();
    private static PermissionRecords? _records;
    private static Snapshot? _snapshot;
    private static bool _grantEveryForRun;

    /// <summary>The dialog that shows <see cref="OpenRequest"/>; the frame loop's interface runtime installs it.</summary>
    public static PermissionDialog Dialog { get; } = new();

    /// <summary>
    /// Answers each request at once, without the dialog (tests, automation); a null answer opens the dialog as
    /// for a user. Null: every request opens the dialog.
    /// </summary>
    public static Func<PermissionRequest, PermissionAnswer?>? Script { get; set; }

    /// <summary>The dialog's texts for a request, in the device language; null uses plain English ones.</summary>
    public static Func<PermissionRequest, PermissionDialogTexts>? Texts { get; set; }

    /// <summary>Raised on the main thread with the permission's name when its grant or decision changed.</summary>
    public static event Action<string>? Changed;

    /// <summary>The request the dialog shows, or null when no request waits for the user.</summary>
    public static PermissionRequest? OpenRequest
    {
        get
        {
            lock (Gate)
            {
                return Waiting.Count > 0 ? Waiting[0] : null;
            }
        }
    }

    /// <summary>Every permission counts as granted for this run, nothing stored (test hosts, runs without a window).</summary>
    public static bool GrantEveryPermissionForRun
    {
        get => _grantEveryForRun;
        set
        {
            lock (Gate)
            {
                _grantEveryForRun = value;
                _snapshot = null;
            }
        }
    }

    /// <summary>Whether <paramref name="permission"/> is granted: by the user's stored decision or for this run. Any thread.</summary>
    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        var snapshot = Volatile.Read(ref _snapshot) ?? Rebuild();
        return snapshot.All || snapshot.Granted.Contains(permission);
    }

    /// <summary>The user's stored decision about <paramref name="permission"/> in this data folder.</summary>
    public static PermissionState StateOf(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (Gate)
        {
            return Records().StateOf(permission);
        }
    }

    /// <summary>
    /// Asks the user for <paramref name="permission"/>. Granted already, or refused for good: returns at once.
    /// Otherwise <see cref="Script"/> answers, or the dialog opens at once and the scene is paused from the next
    /// frame until the user answers; a check in the frame after the answer sees it.
    /// </summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (HasUserAuthorizedPermission(permission))
        {
            return;
        }

        var state = StateOf(permission);
        if (state == PermissionState.DeniedForGood)
        {
            PlatformLog.Info($"Permission {permission} was refused for good; not asked again");
            return;
        }

        var request = new PermissionRequest(permission, state == PermissionState.Denied);
        if (Script?.Invoke(request) is { } answer)
        {
            Decide(request, answer);
            return;
        }

        lock (Gate)
        {
            if (Waiting.Exists(r => r.Permission == permission))
            {
                return;
            }

            Waiting.Add(request);
        }

        PlatformLog.Info($"Permission {permission} requested");
    }

    /// <summary>Answers <see cref="OpenRequest"/> (the dialog's buttons); false when no request is open.</summary>
    public static bool Answer(PermissionAnswer answer)
    {
        PermissionRequest request;
        lock (Gate)
        {
            if (Waiting.Count == 0)
            {
                return false;
            }

            request = Waiting[0];
            Waiting.RemoveAt(0);
        }

        Decide(request, answer);
        return true;
    }

    /// <summary>Grants <paramref name="permission"/> for this run without asking and without storing a decision.</summary>
    public static void GrantForRun(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (Gate)
        {
            RunGrants.Add(permission);
            _snapshot = null;
        }

        Changed?.Invoke(permission);
    }

    /// <summary>
    /// Forgets the user's decision about <paramref name="permission"/>, so that the next request asks again: the
    /// desktop's way back after "Don't ask again", and a way to take a grant back. A grant for the run stays.
    /// </summary>
    public static void ResetDecision(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (Gate)
        {
            Records().Set(permission, PermissionState.NotAsked);
            _snapshot = null;
        }

        PlatformLog.Info($"Permission {permission}: the decision was reset");
        Changed?.Invoke(permission);
    }

    /// <summary>
    /// Starts over for a run: the decisions are read again from the current data folder at the next use; grants
    /// for the run, the script, the texts, open requests and listeners are dropped.
    /// </summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _records = null;
            _snapshot = null;
            _grantEveryForRun = false;
            RunGrants.Clear();
            Waiting.Clear();
        }

        Script = null;
        Texts = null;
        Changed = null;
    }

    /// <summary>The dialog's texts for <paramref name="request"/>.</summary>
    internal static PermissionDialogTexts TextsFor(PermissionRequest request)
    {
        if (Texts is { } texts)
        {
            try
            {
                return texts(request);
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e);
            }
        }

        var what = request.Permission switch
        {
            Microphone => "the microphone",
            ExternalStorageRead => "your files",
            _ => request.Permission,
        };
        return new PermissionDialogTexts($"Allow access to {what}?", "", "Allow", "Deny", "Don't ask again");
    }

    private static void Decide(PermissionRequest request, PermissionAnswer answer)
    {
        var state = answer switch
        {
            PermissionAnswer.Allow => PermissionState.Granted,
            PermissionAnswer.Deny => PermissionState.Denied,
            _ => PermissionState.DeniedForGood,
        };
        lock (Gate)
        {
            Records().Set(request.Permission, state);
            _snapshot = null;
        }

        PlatformLog.Info($"Permission {request.Permission} " + state switch
        {
            PermissionState.Granted => "granted",
            PermissionState.Denied => "refused",
            _ => "refused for good",
        });
        Changed?.Invoke(request.Permission);
    }

    private static PermissionRecords Records() => _records ??= PermissionRecords.Load(AppPaths.DataDirectory);

    private static Snapshot Rebuild()
    {
        lock (Gate)
        {
            if (_snapshot is { } current)
            {
                return current;
            }

            var granted = Records().States.Where(p => p.Value == PermissionState.Granted).Select(p => p.Key).Concat(RunGrants);
            var snapshot = new Snapshot(granted.ToFrozenSet(StringComparer.Ordinal), _grantEveryForRun);
            Volatile.Write(ref _snapshot, snapshot);
            return snapshot;
        }
    }

    /// <summary>What counts as granted, published whole so that checks from other threads take no lock.</summary>
    private sealed record Snapshot(FrozenSet<string> Granted, bool All);
}
