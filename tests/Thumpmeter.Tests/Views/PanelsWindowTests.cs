/*
 * Checks that windows which ask for the same panel share one instance that moves between them.
 * Each window lists panel templates, and a PanelsAgregator on the scene root holds the pool of
 * instances. When a window opens or closes, the tests look at the panel's parent, its active state
 * and the window its button reports, which must all agree.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class PanelsWindowTests
{
    /// <summary>
    /// Each call returns a new template object, but under the same name unless another is passed.
    /// </summary>
    private static ObjectTemplate Bar(string name = "Bar") => new(name, root =>
        UiBuild.Button<ButtonActions>(root.Transform, "Home", new Vector2(0, -800)), ui: true);

    private static WindowScene Scene(Func<string, ObjectTemplate[]> panelsOf, bool withAgregator = true) =>
        new(["A", "B"],
            build: (id, root, _) => root.AddComponent<PanelsWindow>(p => p.panelTemplates = [.. panelsOf(id)]),
            beforeRegistry: root =>
            {
                // The pool is added before the registry is set up, so it is in place when the
                // first window looks for it. Leaving it out gives the failure case.
                if (withAgregator)
                {
                    root.AddComponent<PanelsAgregator>();
                }
            });

    [Fact]
    public void One_panel_instance_follows_the_window_that_was_focused_last()
    {
        var bar = Bar();
        // Both windows receive the same template object here, so a second instance in the pool
        // would mean that sharing failed.
        using var scene = Scene(_ => [bar]);
        scene.Host.Step();
        var pool = scene.Root.GetComponent<PanelsAgregator>()!.PanelsPool;
        var panel = Assert.Single(pool);
        Assert.Equal("Bar", panel.Name);
        var a = scene.Get("A");
        var home = panel.GetComponentInChildren<ButtonActions>()!;
        Assert.Same(a.Transform, panel.Transform.Parent);
        Assert.Same(a, home.CurrentWindow);
        // The panel must be the window's last child: with three children its index is 2.
        Assert.Equal(a.Transform.ChildCount - 1, panel.Transform.GetSiblingIndex());

        WindowAgregator.SetWindowWithParam(scene.Assets["B"], true);
        scene.Host.Step();
        var b = scene.Get("B");
        Assert.Same(panel, Assert.Single(pool));
        Assert.Same(b.Transform, panel.Transform.Parent);
        Assert.Same(b, home.CurrentWindow);
        Assert.True(panel.ActiveInHierarchy);

        // No step follows the close, so the panel has to be back on A, bound to it and visible, by
        // the time OnClose returns.
        b.OnClose();
        Assert.Same(a.Transform, panel.Transform.Parent);
        Assert.Same(a, home.CurrentWindow);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Hiding_the_windows_below_leaves_the_shared_panel_on_the_top_window()
    {
        var bar = Bar();
        using var scene = new WindowScene(["A", "B", "C"],
            build: (_, root, _) => root.AddComponent<PanelsWindow>(p => p.panelTemplates = [bar]),
            beforeRegistry: root => root.AddComponent<PanelsAgregator>());
        scene.Host.Step();
        scene.Open("B");
        scene.Open("C");
        scene.Host.Step();
        var panel = Assert.Single(scene.Root.GetComponent<PanelsAgregator>()!.PanelsPool);
        var c = scene.Get("C");
        Assert.Same(c.Transform, panel.Transform.Parent);

        // A and B list the same panel and are hidden while C holds it. Their hiding must neither
        // take the panel from C nor switch it off.
        WindowAgregator.DisableAllPrevWindows();
        Assert.Equal(["C"], scene.Shown());
        Assert.Same(c.Transform, panel.Transform.Parent);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Same(c, panel.GetComponentInChildren<ButtonActions>()!.CurrentWindow);

        c.OnClose();
        // B was hidden but is still in the history, so closing C shows it again and the panel
        // follows.
        Assert.Same(scene.Get("B").Transform, panel.Transform.Parent);
        Assert.True(panel.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_with_the_same_name_share_an_instance()
    {
        // Bar runs once per window, so A and B hold different template objects. A single pooled
        // instance proves that panels are matched by name.
        using var scene = Scene(id => [Bar()]);
        scene.Host.Step();
        scene.Open("B");
        scene.Host.Step();
        var panel = Assert.Single(scene.Root.GetComponent<PanelsAgregator>()!.PanelsPool);
        Assert.Same(scene.Get("B").Transform, panel.Transform.Parent);
    }

    [Fact]
    public void Without_a_panel_pool_the_window_reports_it_and_shows_no_panel()
    {
        using var scene = Scene(_ => [Bar()], withAgregator: false);
        scene.Host.Step();
        // The build callback did add this component, so a null here means it was taken off the
        // window after it found no pool.
        Assert.Null(scene.Get("A").GetComponent<PanelsWindow>());
        Assert.Contains(scene.Errors, e => e.Contains("found no PanelsAgregator"));
        Assert.Null(scene.Get("A").Transform.Find("Bar"));
    }
}
