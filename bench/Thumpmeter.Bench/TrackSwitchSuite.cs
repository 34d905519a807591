using System.Diagnostics;
using System.Globalization;
using Thumpmeter.Platform.Desktop.Windowing;

namespace Thumpmeter.Bench;

/// <summary>
/// Memory of the real window as a user chooses tracks: five imported five-minute mono tracks (53 MB of samples each)
/// chosen in turn in the track list with real clicks (xdotool), the window's resident memory two seconds after the
/// last choice ("track-switch-rss") beside the same window after choosing the first only ("track-switch-rss-floor":
/// one track's samples), and their ratio ("track-switch-rss-ratio"). No collection is forced: what the figure shows is
/// what the user's machine holds. Needs a display and xdotool.
/// </summary>
public sealed class TrackSwitchSuite : IBenchSuite
{
    private const int Tracks = 5, TrackSeconds = 300;

    public string Name => "track-switch";

    public void Run()
    {
        var problem = DisplayProbe.FindProblem() ?? (File.Exists("/usr/bin/xdotool") ? null : "no /usr/bin/xdotool");
        if (problem is not null)
        {
            Console.Error.WriteLine($"track-switch: needs a display and xdotool ({problem}); skipped");
            return;
        }

        var work = Directory.CreateTempSubdirectory("thumpmeter-bench-switch").FullName;
        try
        {
            var sources = Enumerable.Range(1, Tracks).Select(i => Path.Combine(work, $"Long {i}.wav")).ToArray();
            AudioSuite.WriteWav(sources[0], AudioSuite.Music(44100, 1, TrackSeconds));
            foreach (var copy in sources.Skip(1))
            {
                File.Copy(sources[0], copy);
            }

            var program = StartupSuite.ProgramPath();
            var data = Path.Combine(work, "data");
            Run(program, ["--data-dir", data, "--import", .. sources]);
            var (one, five) = Choose(program, data);
            Console.WriteLine($"track-switch: {one:0} MB with the first of {Tracks} tracks chosen, {five:0} MB once each was chosen in turn");
            Figures.Add("track-switch-rss", five, "MB");
            Figures.Add("track-switch-rss-floor", one, "MB");
            Figures.Add("track-switch-rss-ratio", five / one, "x");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>Opens the window, chooses the tracks in turn; its resident MB after the first and after the last.</summary>
    private static (double One, double Five) Choose(string program, string data)
    {
        var info = new ProcessStartInfo(program, ["--data-dir", data, "--no-tutorial", "--output", "null", "--mic", "none", "--run-seconds", "120"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.Environment["THUMPMETER_CONSENT_WINDOW"] = "off";
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var window = XDoTool("search", "--sync", "--name", "^Thumpmeter$").Split('\n')[0].Trim();
            Thread.Sleep(2000);
            var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('='))
                .Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
            void Click(int x, int y)
            {
                XDoTool("mousemove", (geometry["X"] + x).ToString(CultureInfo.InvariantCulture), (geometry["Y"] + y).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(200);
                XDoTool("mousedown", "1");
                Thread.Sleep(150);
                XDoTool("mouseup", "1");
            }

            // The start window's Change button opens the track list; scrolled to its end, the five rows of the
            // user's tracks are 73 px apart above the Add button.
            Click(440, 255);
            Thread.Sleep(1500);
            XDoTool("mousemove", (geometry["X"] + 200).ToString(CultureInfo.InvariantCulture), (geometry["Y"] + 600).ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < 12; i++)
            {
                XDoTool("click", "5");
            }

            Thread.Sleep(1000);
            var one = 0.0;
            for (var i = 0; i < Tracks; i++)
            {
                Click(200, 414 + 73 * i);
                // The chosen track decodes in the background: time for it, and for the one before to go.
                Thread.Sleep(2500);
                if (i == 0)
                {
                    one = ResidentMb(process.Id);
                }
            }

            return (one, ResidentMb(process.Id));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
            }

            process.WaitForExit();
        }
    }

    private static double ResidentMb(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    private static void Run(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments.Take(3))}… failed ({process.ExitCode}): {said.Result}{errors.Result}");
        }
    }

    private static string XDoTool(params string[] arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
