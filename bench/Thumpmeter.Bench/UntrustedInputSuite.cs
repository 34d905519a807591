using System.Diagnostics;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.Bench;

/// <summary>
/// Hostile sizes of input that once took quadratic time: laying out one word of 100k and of 1M characters in a
/// narrow label ("layout-word-1m-ratio" is their time ratio: about 10 when linear, 100 when quadratic), and
/// reading a localisation file of 100k nested elements (refused at the depth limit; "loc-nested-100k"), and
/// destroying a list of 10k and of 100k rows with an update hook each, with the list and one by one in a frame
/// ("destroy-100k-ratio" over 10k: about 10 when linear, 100 when quadratic).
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

        var destroySmall = Time(() => DestroyRows(10_000));
        var destroyLarge = Time(() => DestroyRows(100_000));
        Figures.Add("destroy-10k", destroySmall, "ms");
        Figures.Add("destroy-100k", destroyLarge, "ms");
        Figures.Add("destroy-100k-ratio", destroyLarge / destroySmall, "x");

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

    private sealed class Row : Thumpmeter.Platform.Core.Component
    {
        protected internal override void Update()
        {
        }
    }

    /// <summary>Half the rows destroyed one by one, then the list with the rest; the making is not timed apart (it is linear).</summary>
    private static void DestroyRows(int count)
    {
        using var host = new Thumpmeter.Platform.Testing.HeadlessHost();
        var list = new Thumpmeter.Platform.Core.SceneObject("list");
        for (var i = 0; i < count; i++)
        {
            new Thumpmeter.Platform.Core.SceneObject("row", list.Transform).AddComponent<Row>();
        }

        host.Step();
        for (var i = 0; i < count; i += 2)
        {
            list.Transform.GetChild(i).SceneObject.Destroy();
        }

        host.Step();
        list.Destroy();
        host.Step();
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
