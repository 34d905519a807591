using System.ComponentModel;
using System.Diagnostics;
using Thumpmeter.Platform.Desktop.Dialogs;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Net;

namespace Thumpmeter.Platform.Desktop.Net;

/// <summary>
/// Opens web addresses in the user's browser: xdg-open on Linux, open on macOS, the registered handler on
/// Windows; installed as <see cref="UrlOpener.Handler"/>. Only absolute http and https addresses are opened;
/// the address is handed over as one argument, never as shell text. Any thread; does not wait for the browser.
/// </summary>
public sealed class SystemBrowser
{
    private readonly string? _searchPath;

    /// <param name="searchPath">Folders to look for xdg-open in, as PATH; null uses PATH.</param>
    public SystemBrowser(string? searchPath = null) => _searchPath = searchPath;

    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it was refused or no browser could be started.</summary>
    public bool Open(string? address)
    {
        if (UrlOpener.Accept(address) is not { } uri)
        {
            PlatformLog.Warning($"refused to open '{address}': only http and https addresses are opened");
            return false;
        }

        return Open(uri);
    }

    /// <summary>Opens an address already accepted by <see cref="UrlOpener.Accept"/>; the handler <see cref="UrlOpener"/> calls.</summary>
    public bool Open(Uri uri)
    {
        if (UrlOpener.Accept(uri.OriginalString) is null)
        {
            PlatformLog.Warning($"refused to open '{uri.OriginalString}': only http and https addresses are opened");
            return false;
        }

        try
        {
            var info = StartInfo(uri);
            var process = Process.Start(info);
            if (process is null)
            {
                return OperatingSystem.IsWindows(); // the shell handed the address to a running browser
            }

            if (info.RedirectStandardOutput)
            {
                // Drained, not ignored: a browser that inherits a full pipe would stall, and standard output
                // is kept for the program's own results.
                process.OutputDataReceived += static (_, _) => { };
                process.ErrorDataReceived += static (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                process.EnableRaisingEvents = true;
                process.Exited += static (sender, _) => ((Process)sender!).Dispose();
            }
            else
            {
                process.Dispose();
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            PlatformLog.Warning($"could not open {uri.AbsoluteUri} in the browser: {e.Message}");
            return false;
        }
    }

    private ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler, not a command line: the checked address is the whole "file" to open.
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }

        var program = OperatingSystem.IsMacOS() ? "/usr/bin/open"
            : DialogProcess.Find("xdg-open", _searchPath) ?? throw new FileNotFoundException("xdg-open is not installed");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }
}
