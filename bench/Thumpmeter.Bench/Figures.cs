using System.Globalization;

namespace Thumpmeter.Bench;

/// <summary>
/// Collects figures and prints them as "figure NAME VALUE UNIT" lines at the end of the run, each with a goal
/// followed by its "goal NAME LIMIT" line.
/// </summary>
public static class Figures
{
    private static readonly List<(string Name, double Value, string Unit)> Values = new();

    /// <summary>Whether limits carry the smoke check's margin.</summary>
    public static bool Smoke { get; set; }

    public static void Add(string name, double value, string unit) => Values.Add((name, value, unit));

    public static void PrintAll()
    {
        foreach (var (name, value, unit) in Values)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));
            if (Goals.For(name) is { } goal)
            {
                Console.WriteLine(Goals.Line(goal, Smoke));
            }
        }
    }

    /// <summary>Prints a line for each figure that missed its goal, and for each goal whose suite ran without giving its figure; the number of misses.</summary>
    public static int ReportMisses(IEnumerable<string> suitesRun, bool smokeOnly)
    {
        var misses = 0;
        foreach (var goal in Goals.All.Where(g => suitesRun.Contains(g.Suite) && (!smokeOnly || g.Smoke)))
        {
            var found = Values.Where(v => v.Name == goal.Figure).ToList();
            if (found.Count == 0)
            {
                // A suite that skips (no display, no sound server, no encoder) says why on its own line.
                Console.WriteLine($"unmeasured {goal.Figure}: its suite gave no figure here");
                continue;
            }

            foreach (var (name, value, _) in found.Where(v => !Goals.Met(goal, v.Value, Smoke)))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"missed {name} {value:0.###}, {Goals.Line(goal, Smoke)}"));
                misses++;
            }
        }

        return misses;
    }
}
