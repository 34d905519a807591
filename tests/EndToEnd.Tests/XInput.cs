using System.Diagnostics;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>Real X input for the tests that drive the program's window as a user does (xdotool).</summary>
internal static class XInput
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Runs xdotool on <paramref name="display"/>; a search that finds nothing is an empty answer, any other failure fails the test.</summary>
    public static string Run(string display, params string[] args) =>
        Run(new Dictionary<string, string> { ["DISPLAY"] = display }, args);

    /// <summary>Runs xdotool with <paramref name="environment"/> (its DISPLAY among it).</summary>
    public static string Run(IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(true);
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }

        Assert.True(process.ExitCode == 0 || (args[0] == "search" && output.Result.Length == 0),
            $"xdotool {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    /// <summary>A click of the left button at window pixels, held over a few frames: the window reads the button once per frame.</summary>
    public static void Click(IDictionary<string, string> environment, string window, int x, int y)
    {
        Run(environment, "mousemove", "--window", window, x.ToString(), y.ToString());
        Run(environment, "mousedown", "1");
        Thread.Sleep(150);
        Run(environment, "mouseup", "1");
    }

    public static void Click(string display, string window, int x, int y) =>
        Click(new Dictionary<string, string> { ["DISPLAY"] = display }, window, x, y);
}
