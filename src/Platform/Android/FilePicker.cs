using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Android;

/// <summary>Shows a picker for a <see cref="FilePickerRequest"/> and completes with the chosen paths (empty when cancelled).</summary>
public delegate Task<IReadOnlyList<string>> FilePickerHandler(FilePickerRequest request, CancellationToken cancellation);

/// <summary>
/// The device's file picker: the user picks files, filtered by extension, and the caller gets their full
/// paths. The platform backend installs <see cref="Handler"/> (the desktop's native dialog); tests install
/// their own. Files dropped on the window reach <see cref="DropHandler"/>. Call from the main thread;
/// awaiting resumes there.
/// </summary>
public static class FilePicker
{
    private static int _open;

    /// <summary>Shows the picker; null where the platform has none.</summary>
    public static FilePickerHandler? Handler { get; set; }

    /// <summary>Receives the paths of files dropped on the window (the track import); null ignores drops.</summary>
    public static Action<IReadOnlyList<string>>? DropHandler { get; set; }

    /// <summary>True while a pick is waiting for the user.</summary>
    public static bool IsOpen => Volatile.Read(ref _open) != 0;

    /// <summary>
    /// Lets the user pick files. Completes with the existing files of allowed extension, in the order picked;
    /// empty when the user cancelled, the platform has no picker or the picker failed (which is logged).
    /// </summary>
    /// <exception cref="InvalidOperationException">A pick is already open.</exception>
    public static async Task<IReadOnlyList<string>> PickFilesAsync(FilePickerRequest request, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var handler = Handler;
        if (handler is null)
        {
            PlatformLog.Warning("no file picker is available on this platform");
            return [];
        }

        if (Interlocked.CompareExchange(ref _open, 1, 0) != 0)
        {
            throw new InvalidOperationException("a file picker is already open");
        }

        IReadOnlyList<string> picked;
        try
        {
            picked = await handler(request, cancellation);
        }
        catch (OperationCanceledException)
        {
            return [];
        }
        catch (Exception e)
        {
            PlatformLog.Error("the file picker failed: " + e.Message);
            return [];
        }
        finally
        {
            Volatile.Write(ref _open, 0);
        }

        return Accept(request, picked);
    }

    /// <summary>Hands dropped files to <see cref="DropHandler"/>; returns false when nothing takes them.</summary>
    public static bool Deliver(IReadOnlyList<string> dropped)
    {
        if (dropped.Count == 0)
        {
            return false;
        }

        if (DropHandler is not { } handler)
        {
            PlatformLog.Info($"{dropped.Count} dropped file(s) ignored: nothing here takes files");
            return false;
        }

        handler(dropped.ToArray());
        return true;
    }

    private static List<string> Accept(FilePickerRequest request, IReadOnlyList<string> picked)
    {
        var accepted = new List<string>(picked.Count);
        foreach (var path in picked)
        {
            // A dialog may let the user type any name, so the filter and existence are checked here too.
            if (string.IsNullOrWhiteSpace(path))
            {
                continue;
            }

            if (!request.Allows(path))
            {
                PlatformLog.Warning($"picked file '{path}' is not one of: {string.Join(", ", request.Extensions)}");
            }
            else if (!File.Exists(path))
            {
                PlatformLog.Warning($"picked file '{path}' does not exist");
            }
            else if (Path.GetFullPath(path) is var full && !accepted.Contains(full))
            {
                accepted.Add(full);
            }

            if (!request.Multiple && accepted.Count == 1)
            {
                break;
            }
        }

        return accepted;
    }

    /// <summary>No picker and no drop handler, as in a fresh process (tests).</summary>
    public static void Reset()
    {
        Handler = null;
        DropHandler = null;
    }
}
