using System.Globalization;

namespace Thumpmeter.Bench;

/// <summary>Collects figures and prints them as "figure NAME VALUE UNIT" lines at the end of the run.</summary>
public static class Figures
{
    private static readonly List<string> Lines = new();

    public static void Add(string name, double value, string unit) =>
        Lines.Add(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:0.###} {unit}"));

    public static void PrintAll()
    {
        foreach (var line in Lines)
        {
            Console.WriteLine(line);
        }
    }
}
