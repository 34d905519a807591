using System.Diagnostics;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>Starts the built program as its own process and collects what it printed.</summary>
public static class ProgramRun
{
    /// <summary>The program's main assembly, built beside this test assembly through the project reference.</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Thumpmeter.dll");

    public static (int ExitCode, string Stdout, string Stderr) Run(TimeSpan timeout, IDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProgramDll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                info.Environment[key] = value;
            }
        }

        // A window run gets an X server of its own where one can be started, so that it cannot take the input
        // that window tests running beside it send to their own window.
        using var display = args.Contains("--headless") || environment?.ContainsKey("DISPLAY") == true
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? null
            : PrivateDisplay.TryStart();
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display.Name;
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            throw new TimeoutException($"the program did not finish within {timeout}: {string.Join(' ', args)}");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
