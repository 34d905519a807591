using System.Diagnostics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Bench;

/// <summary>
/// Hostile sizes of input that once took quadratic time: laying out one word of 100k and of 1M characters in a
/// narrow label ("layout-word-1m-ratio" is their time ratio: about 10 when linear, 100 when quadratic), and
/// reading a localisation file of 100k nested elements (refused at the depth limit; "loc-nested-100k").
/// </summary>
public sealed class UntrustedInputSuite : IBenchSuite
{
    public string Name => "untrusted";

    public void Run()
    {
        var small = Time(() => LayoutWord(100_000));
        var large = Time(() => LayoutWord(1_000_000));
        Figures.Add("layout-word-100k", small, "ms");
        Figures.Add("layout-word-1m", large, "ms");
        Figures.Add("layout-word-1m-ratio", large / small, "x");

        var nested = string.Concat(Enumerable.Repeat("<a>", 100_000)) + string.Concat(Enumerable.Repeat("</a>", 100_000));
        Figures.Add("loc-nested-100k", Time(() =>
        {
            try
            {
                Thumpmeter.Localization.LocXmlReader.Parse(nested);
            }
            catch (FormatException)
            {
            }
        }), "ms");
    }

    private static void LayoutWord(int length) =>
        TextLayout.Layout([new TextSpan(new string('W', length))], HeadlessFont.Instance, 16, Color.White, wrap: true, maxWidth: 200);

    private static double Time(Action action)
    {
        action();
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }

        return best;
    }
}
