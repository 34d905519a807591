using System.ComponentModel;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>
/// The desktop's file picker: zenity or kdialog on Linux, the system dialog on Windows and macOS, and the
/// given in-window fallback where none of those can be shown. Install with
/// <c>FilePicker.Handler = dialog.PickAsync</c>. The dialog runs outside the main thread; the frame loop
/// keeps running while it is open, and the result comes back on the caller's context (the main thread).
/// </summary>
public sealed class NativeFileDialog
{
    private readonly FilePickerHandler? _fallback;
    private readonly string? _searchPath;

    /// <param name="fallback">Shown where no system dialog exists (the in-window browser); null gives an empty pick.</param>
    /// <param name="searchPath">Folders to look for the Linux helpers in, as PATH; null uses PATH.</param>
    public NativeFileDialog(FilePickerHandler? fallback = null, string? searchPath = null)
    {
        _fallback = fallback;
        _searchPath = searchPath;
    }

    /// <summary>Native window handle to own the Windows dialog (0 for none).</summary>
    public nint OwnerWindow { get; set; }

    private readonly CancellationTokenSource _closing = new();

    /// <summary>Ends every helper still open (the program is quitting); later picks come back empty.</summary>
    public void CloseAll() => _closing.Cancel();

    public async Task<IReadOnlyList<string>> PickAsync(FilePickerRequest request, CancellationToken cancellation)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, _closing.Token);
        return await PickLinkedAsync(request, linked.Token);
    }

    private async Task<IReadOnlyList<string>> PickLinkedAsync(FilePickerRequest request, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
        {
            return [];
        }

        if (OperatingSystem.IsWindows())
        {
            return await WindowsFileDialog.PickAsync(request, OwnerWindow);
        }

        if (OperatingSystem.IsMacOS())
        {
            return await MacFileDialog.PickAsync(request, cancellation);
        }

        foreach (var name in LinuxDialogCommand.PreferredOrder(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP")))
        {
            if (DialogProcess.Find(name, _searchPath) is not { } program)
            {
                continue;
            }

            var arguments = name == "zenity"
                ? LinuxDialogCommand.Zenity(request)
                : LinuxDialogCommand.KDialog(request, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            DialogProcess.Result result;
            try
            {
                result = await DialogProcess.RunAsync(program, arguments, cancellation);
            }
            catch (Win32Exception e)
            {
                PlatformLog.Warning($"{name} could not be started: {e.Message}");
                continue;
            }

            switch (result.ExitCode)
            {
                case 0:
                    return DialogProcess.Lines(result.Output);
                case 1:
                    return []; // cancelled
                default:
                    PlatformLog.Warning($"{name} failed with exit code {result.ExitCode}: {result.Error.Trim()}");
                    continue;
            }
        }

        if (_fallback is null)
        {
            PlatformLog.Warning("no file dialog is available: install zenity or kdialog");
            return [];
        }

        return await _fallback(request, cancellation);
    }
}
