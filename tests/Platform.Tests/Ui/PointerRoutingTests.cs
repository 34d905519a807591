using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

public class PointerRoutingTests
{
    [Fact]
    public void Click_reaches_the_top_most_of_overlapping_siblings()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas();
        var below = UiScene.Button("below", canvas.Transform, new Vector2(400, 400));
        var above = UiScene.Button("above", canvas.Transform, new Vector2(200, 200));
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));
        host.Step();

        host.Click(new Vector2(270, 480)); // window centre: both cover it, "above" is the later sibling
        host.Click(new Vector2(270 - 80, 480)); // 160 reference px left of centre: only "below" (400 wide) covers it

        Assert.Equal(["above", "below"], clicks);
    }
}
