using System.ComponentModel;
using System.Diagnostics;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Host;

/// <summary>
/// Shows a folder in the system's file manager: xdg-open on Linux, open on macOS, Explorer on Windows. The folder
/// is handed over as one argument, never as shell text, and only when it exists. Does not wait for the file manager.
/// </summary>
public static class SystemFileManager
{
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static bool Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            PlatformLog.Warning($"the folder '{folder}' does not exist, so it was not opened");
            return false;
        }

        try
        {
            var program = OperatingSystem.IsWindows() ? "explorer.exe"
                : OperatingSystem.IsMacOS() ? "/usr/bin/open"
                : FindOnPath("xdg-open") ?? throw new FileNotFoundException("xdg-open is not installed");
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = !OperatingSystem.IsWindows(), RedirectStandardError = !OperatingSystem.IsWindows() };
            info.ArgumentList.Add(Path.GetFullPath(folder));
            var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }

            if (info.RedirectStandardOutput)
            {
                // Drained: a file manager that inherits a full pipe would stall, and standard output is the program's.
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

            PlatformLog.Info($"Opened the folder '{folder}' in the file manager");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            PlatformLog.Warning($"could not open the folder '{folder}': {e.Message}");
            return false;
        }
    }
}
