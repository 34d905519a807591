using System.Diagnostics;

namespace Thumpmeter.Bench;

/// <summary>Warm-up shared by the suites, so that what is timed is the optimised code, not the runtime compiling it.</summary>
public static class Warm
{
    /// <summary>
    /// Runs the code for about a second and then pauses, so that the runtime has compiled its optimised version
    /// (which happens in the background, after a delay) before anything is timed.
    /// </summary>
    public static void Up(Action action, double seconds = 1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            action();
        }

        Thread.Sleep(300);
        action();
    }
}
