using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Core;

/// <summary>
/// Destroying many objects at once, as the rows of a long list at quit: every destroyed hook runs once, in order,
/// and the parent's list of children is not searched and shifted per child (the parent hears of the change once,
/// or not at all when it goes too), and the frame loop's hook lists are not compacted per component; together
/// they made 100,000 rows take minutes (the time is the bench's "destroy-100k-ratio").
/// </summary>
public class DestroyManyTests
{
    private sealed class ChildWatcher : Component
    {
        public int Changes;

        protected internal override void OnTransformChildrenChanged() => Changes++;
    }

    private static (SceneObject List, ChildWatcher Watcher, List<string> Journal) Rows(int count)
    {
        var list = new SceneObject("list");
        var watcher = list.AddComponent<ChildWatcher>();
        var journal = new List<string>();
        for (var i = 0; i < count; i++)
        {
            new SceneObject("row" + i, list.Transform).AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "row" + i; });
        }

        watcher.Changes = 0;
        journal.Clear();
        return (list, watcher, journal);
    }

    [Fact]
    public void A_list_destroyed_with_its_rows_runs_each_rows_hook_once_from_the_last_and_leaves_nothing()
    {
        using var host = new HeadlessHost();
        var (list, _, journal) = Rows(100_000);

        list.Destroy();
        host.Step();

        Assert.Equal(100_000, journal.Count(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal("row99999.OnDestroy", journal.First(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal("row0.OnDestroy", journal[^1]);
        Assert.Equal(0, list.Transform.ChildCount);
        Assert.DoesNotContain(list, list.Scene.Roots);
    }

    [Fact]
    public void Rows_destroyed_one_by_one_in_a_frame_leave_their_list_in_one_pass_and_the_rest_stay_in_order()
    {
        using var host = new HeadlessHost();
        var (list, watcher, journal) = Rows(100_000);

        for (var i = 0; i < 100_000; i += 2)
        {
            list.Transform.GetChild(i).SceneObject.Destroy();
        }

        host.Step();

        Assert.Equal(50_000, journal.Count(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal(50_000, list.Transform.ChildCount);
        Assert.Equal(["row1", "row3", "row5"], list.Transform.Children.Take(3).Select(c => c.SceneObject.Name));
        Assert.All(list.Transform.Children, c => Assert.Same(list.Transform, c.Parent));
        Assert.Equal(1, watcher.Changes);

        // A few at a time still leave one by one, each heard.
        list.Transform.GetChild(0).SceneObject.Destroy();
        list.Transform.GetChild(1).SceneObject.Destroy();
        host.Step();
        Assert.Equal(49_998, list.Transform.ChildCount);
        Assert.Equal(3, watcher.Changes);
    }

    [Fact]
    public void A_row_whose_destroyed_hook_adds_a_row_to_its_dying_list_takes_that_row_along()
    {
        using var host = new HeadlessHost();
        var list = new SceneObject("list");
        var row = new SceneObject("row", list.Transform);
        row.AddComponent<Spawner>(s => s.Into = list.Transform);

        list.Destroy();
        host.Step();

        Assert.Equal(0, list.Transform.ChildCount);
        Assert.Null(Spawner.Made!.Transform.Parent);
    }

    private sealed class Spawner : Component
    {
        public static SceneObject? Made;

        public Transform? Into;

        protected internal override void OnDestroy() => Made = new SceneObject("late", Into);
    }
}
