using System.Diagnostics;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>Starts the built program as its own process and collects what it printed.</summary>
public static class ProgramRun
{
    /// <summary>The program's main assembly, built beside this test assembly through the project reference.</summary>
    /// <summary>The program's setting that keeps the consent window from opening at start ("off").</summary>
    public const string ConsentWindowVariable = "THUMPMETER_CONSENT_WINDOW";

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Thumpmeter.dll");

    /// <summary>
    /// <paramref name="environment"/> with the program's setting that runs a --headless --output null run on a clock of
    /// its own (no device is the point there): a whole test takes a second or two, and a busy machine cannot make it
    /// lose time. Other runs ignore the setting.
    /// </summary>
    public static IDictionary<string, string> OnVirtualClock(IDictionary<string, string>? environment = null) =>
        new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["THUMPMETER_CLOCK"] = "virtual" };

    public static (int ExitCode, string Stdout, string Stderr) Run(TimeSpan timeout, IDictionary<string, string>? environment, params string[] args) =>
        RunIn(AppContext.BaseDirectory, timeout, environment, args);

    /// <summary>Runs the program's main assembly in <paramref name="folder"/> (a copy of the program, see <see cref="CopyProgram"/>).</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunIn(string folder, TimeSpan timeout, IDictionary<string, string>? environment, params string[] args) =>
        RunCommand("dotnet", [Path.Combine(folder, Path.GetFileName(ProgramDll)), .. args], timeout, environment);

    /// <summary>Runs <paramref name="command"/>; a window run (no --headless) gets an X server of its own where one can be started.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunCommand(string command, IReadOnlyList<string> args, TimeSpan timeout, IDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // Scripted runs answer no consent window unless a test asks for one (by giving the setting itself).
        info.Environment[ConsentWindowVariable] = "off";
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

    /// <summary>Copies the built program into <paramref name="target"/>, so a test can change its shipped files.</summary>
    public static void CopyProgram(string target)
    {
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
