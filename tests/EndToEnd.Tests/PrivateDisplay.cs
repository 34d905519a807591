using System.Diagnostics;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// An X server of the program's own for one window run. Test assemblies run side by side on one display, and a
/// second window there takes the pointer and keyboard events that another test sends to its own window.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{

    private const string Server = "/usr/bin/Xvfb";
    private readonly Process _process;

    private PrivateDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The DISPLAY value of this server, e.g. ":137".</summary>
    public string Name { get; }

    /// <summary>Starts a server on a free display number, or returns null where there is no Xvfb to start.</summary>
    public static PrivateDisplay? TryStart()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Server))
        {
            return null;
        }

        for (var attempt = 0; attempt < 5; attempt++)
        {
            var number = Random.Shared.Next(100, 30000);
            var socket = $"/tmp/.X11-unix/X{number}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var info = new ProcessStartInfo(Server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -displayfd: the server writes its display number once it accepts clients (its socket exists earlier).
            // -noreset: without it the server resets when its last client leaves (the program's display probe) and
            // refuses the window that connects during the reset.
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", "-displayfd", "1" })
            {
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info)!;
            var ready = new ManualResetEventSlim();
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Trim() == number.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    ready.Set();
                }
            };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = Stopwatch.StartNew();
            while (!ready.IsSet && !process.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                ready.Wait(20);
            }

            if (ready.IsSet && File.Exists(socket) && !process.HasExited)
            {
                return new PrivateDisplay(process, $":{number}");
            }

            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }

        return null;
    }

    public void Dispose()
    {
        try
        {
            // Terminated, not killed, so that the server removes its socket and lock file.
            if (!_process.HasExited && (!Terminate(_process.Id) || !_process.WaitForExit(5000)))
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private static bool Terminate(int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", pid.ToString()]) { UseShellExecute = false });
        return kill is not null && kill.WaitForExit(5000) && kill.ExitCode == 0;
    }
}
