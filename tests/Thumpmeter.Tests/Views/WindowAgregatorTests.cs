using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.Views;

public class WindowAgregatorTests
{
    [Fact]
    public void Start_window_is_created_named_after_its_id_opened_and_focused()
    {
        using var scene = new WindowScene(["A", "B"]);
        var a = scene.Get("A");
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.PoolIds());
        Assert.Equal("A", a.IdWindow);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.True(a.Focus);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Open_reuses_the_instance_and_moves_it_to_the_end_of_the_pool()
    {
        using var scene = new WindowScene(["A", "B", "C"]);
        scene.Open("B");
        var b = scene.Get("B");
        Assert.True(b.Focus);
        scene.Open("C");
        Assert.Equal(["A", "B", "C"], scene.PoolIds());

        scene.Get("C").OnClose();
        scene.Get("B").OnClose();
        scene.Open("B");
        Assert.Same(b, scene.Get("B"));
        Assert.Equal(["A", "C", "B"], scene.PoolIds());
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.Single(scene.Registry.CanvasInstance!.Transform.Children, t => t.SceneObject.Name == "B");
    }

    [Fact]
    public void Activation_opens_the_window_inside_the_open_request()
    {
        using var scene = new WindowScene(["A", "B"]);
        scene.Open("B");
        // No frame has run: the open hook ran inside the activation.
        var b = scene.Get("B");
        Assert.True(b.Focus);
        Assert.Equal(b.Transform.Parent!.ChildCount - 1, b.Transform.GetSiblingIndex());
        Assert.Equal(["A", "B"], scene.Registry.History);
    }

    [Fact]
    public void Unknown_id_logs_the_message_and_changes_nothing()
    {
        using var scene = new WindowScene(["A", "B"]);
        WindowAgregator.SetWindow(new WindowAsset("Nope", null));
        Assert.Equal(["Не найден ассет окна с  id = Nope"], scene.Errors);
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.PoolIds());

        // Opening in place of the current window: with nothing to show instead, the current one stays.
        WindowAgregator.SetWindowWithParam(new WindowAsset("Nope", null), true);
        Assert.Equal("Не найден ассет окна с  id = Nope", scene.Errors[^1]);
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());
        Assert.True(scene.Get("A").Focus);
    }

    [Fact]
    public void Close_with_one_history_entry_is_ignored()
    {
        using var scene = new WindowScene(["A"]);
        var a = scene.Get("A");
        a.Focus = false;
        a.OnClose();
        scene.Registry.RemovingWindowHandler();
        Assert.Equal(["A"], scene.Registry.History);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        // A refused close gives the window its input back instead of leaving it dead.
        Assert.True(a.Focus);
    }

    [Fact]
    public void Open_with_close_hides_the_current_window_and_closing_the_new_one_shows_it_again()
    {
        using var scene = new WindowScene(["A", "B"]);
        WindowAgregator.SetWindowWithParam(scene.Assets["B"], true);
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.Equal(["B"], scene.Shown());

        scene.Registry.RemovingWindowHandler();
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());
        Assert.True(scene.Get("A").Focus);
    }

    [Fact]
    public void Disable_all_previous_windows_hides_all_but_the_top_and_keeps_the_history()
    {
        using var scene = new WindowScene(["A", "B", "C"]);
        scene.Open("B");
        scene.Open("C");
        Assert.Equal(["A", "B", "C"], scene.Shown());

        WindowAgregator.DisableAllPrevWindows();
        Assert.Equal(["C"], scene.Shown());
        Assert.Equal(["A", "B", "C"], scene.Registry.History);

        scene.Get("C").OnClose();
        Assert.Equal(["B"], scene.Shown());
        Assert.True(scene.Get("B").Focus);
    }

    [Fact]
    public void Opening_the_first_window_again_from_the_second_stacks_it_and_back_goes_through_both()
    {
        using var scene = new WindowScene(["A", "B"]);
        WindowAgregator.SetWindowWithParam(scene.Assets["B"], true);
        WindowAgregator.SetWindowWithParam(scene.Assets["A"], true);
        Assert.Equal(["A", "B", "A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());

        scene.Get("A").OnClose();
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.Equal(["B"], scene.Shown());

        scene.Get("B").OnClose();
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());
    }

    [Fact]
    public void Reopening_a_window_that_is_still_shown_keeps_it_findable_and_gives_it_focus()
    {
        using var scene = new WindowScene(["A", "B"]);
        var a = scene.Get("A");
        a.Focus = false;
        scene.Open("B");
        var b = scene.Get("B");
        b.Focus = false;
        scene.Open("A");

        Assert.Equal(["A", "B", "A"], scene.Registry.History);
        Assert.Equal(["B", "A"], scene.PoolIds());
        Assert.Equal(["A"], scene.Focused());
        Assert.Equal(a.Transform.Parent!.ChildCount - 1, a.Transform.GetSiblingIndex());

        a.Focus = false;
        a.OnClose();
        Assert.Equal(["B"], scene.Shown());
        Assert.True(b.Focus);
        b.Focus = false;
        b.OnClose();
        Assert.Equal(["A"], scene.Shown());
        Assert.True(a.Focus);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(TypeWindow.Canvas)]
    [InlineData(TypeWindow.RectTransform)]
    public void Windows_are_placed_by_the_window_type(TypeWindow type)
    {
        using var scene = new WindowScene(["A", "B"], stateWindow: type);
        scene.Open("B");
        var expectedParent = type == TypeWindow.Canvas ? scene.Root.Transform : scene.Registry.CanvasInstance!.Transform;
        Assert.Same(expectedParent, scene.Get("A").Transform.Parent);
        Assert.Same(expectedParent, scene.Get("B").Transform.Parent);
        if (type == TypeWindow.Canvas)
        {
            Assert.Null(scene.Registry.CanvasInstance);
        }
        else
        {
            Assert.Same(scene.Root.Transform, scene.Registry.CanvasInstance!.Transform.Parent);
        }
    }

    [Fact]
    public void Missing_start_window_leaves_an_empty_history_and_open_with_close_opens_nothing()
    {
        using var scene = new WindowScene(["A", "B"], start: "none");
        Assert.Equal(["Not found start asset window.", "StartWindow is not set"], scene.Errors);
        Assert.Empty(scene.Registry.History);

        scene.Log.Clear();
        WindowAgregator.SetWindowWithParam(scene.Assets["B"], true);
        Assert.Single(scene.Errors);
        Assert.Empty(scene.Registry.History);
        Assert.Empty(scene.Registry.Pool);
    }

    [Fact]
    public void Inspector_loading_without_an_inspector_reports_it_and_finds_no_new_window()
    {
        using var scene = new WindowScene(["A", "B"], withInspector: false);
        Assert.Equal(["Add component LoadWindowInspector or sets your assets windows for this scene!"], scene.Errors);
        scene.Open("B");
        Assert.Equal("Не найден ассет окна с  id = B", scene.Errors[^1]);
        Assert.Equal(["A"], scene.Registry.History);
    }

    [Fact]
    public void Duplicate_ids_in_the_inspector_list_open_nothing()
    {
        using var scene = new WindowScene(["A", "B"]);
        var inspector = scene.Root.GetComponent<LoadWindowInspector>()!;
        inspector.WindowsForScene.Add(new WindowAsset("B", scene.Assets["A"].Window));
        scene.Open("B");
        Assert.Equal(2, scene.Errors.Count);
        Assert.Contains("\"B\" is listed 2 times", scene.Errors[0]);
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.PoolIds());
    }

    [Fact]
    public void Resource_loading_finds_assets_registered_under_the_window_assets_folder()
    {
        using var scene = new WindowScene(["A", "B"], stateLoad: TypeLoad.ResourceLoad, withInspector: false);
        scene.Host.Loop.Assets.Register(LoadWindowResource.PATH + "B", scene.Assets["B"]);
        Assert.NotNull(scene.Root.GetComponent<LoadWindowResource>());
        scene.Open("B");
        Assert.Equal(["A", "B"], scene.Registry.History);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Requests_reach_no_one_while_the_registry_is_disabled()
    {
        using var scene = new WindowScene(["A", "B"]);
        scene.Registry.Enabled = false;
        scene.Open("B");
        WindowAgregator.DisableAllPrevWindows();
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());

        scene.Registry.Enabled = true;
        scene.Open("B");
        Assert.Equal(["A", "B"], scene.Registry.History);
    }

    [Theory]
    [InlineData("B")]
    [InlineData("A")]
    public void A_close_overtaken_by_another_open_leaves_the_new_window_current(string closing)
    {
        using var scene = new WindowScene(["A", "B", "C"], build: (_, root, _) =>
        {
            root.AddComponent<CanvasGroup>();
            root.AddComponent<AnimationTransition>();
        });
        if (closing == "B")
        {
            WindowAgregator.SetWindowWithParam(scene.Assets["B"], true);
        }

        scene.Host.RunFor(0.6f);
        var fading = scene.Get(closing);
        fading.Focus = false;
        fading.OnClose();
        scene.Host.RunFor(0.2f);
        // Something opens a window while the fade-out runs, as the test opens its result window.
        scene.Open("C");
        scene.Host.RunFor(0.5f);

        Assert.Equal(["A", "C"], scene.Registry.History);
        Assert.Equal(["C"], scene.Shown());
        Assert.True(scene.Get("C").Focus);

        scene.Get("C").Focus = false;
        scene.Get("C").OnClose();
        scene.Host.RunFor(1.2f);
        Assert.Equal(["A"], scene.Registry.History);
        Assert.Equal(["A"], scene.Shown());
        Assert.True(scene.Get("A").Focus);
        Assert.Equal(1f, scene.Get("A").GetComponent<CanvasGroup>()!.Alpha);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData("A B C", "C", "A B")]
    [InlineData("A B A", "A", "A B")]
    public void Closing_a_window_twice_goes_back_only_once(string opened, string closing, string expected)
    {
        using var scene = new WindowScene(["A", "B", "C"]);
        foreach (var id in opened.Split(' ').Skip(1))
        {
            WindowAgregator.SetWindowWithParam(scene.Assets[id], true);
        }

        scene.Get(closing).OnClose();
        scene.Get(closing).OnClose();
        Assert.Equal(expected.Split(' '), scene.Registry.History);
        Assert.Equal([expected.Split(' ')[^1]], scene.Shown());
    }

    [Fact]
    public void A_window_shown_again_is_pooled_once_even_without_an_id()
    {
        using var scene = new WindowScene(["A"]);
        var placed = new SceneObject("Placed", scene.Registry.CanvasInstance!.Transform, ui: true).AddComponent<Window>();
        placed.SceneObject.SetActive(false);
        placed.SceneObject.SetActive(true);
        Assert.Equal(["A", "Placed"], scene.PoolIds());
    }

    [Fact]
    public void Focus_set_raises_the_change_every_time()
    {
        using var scene = new WindowScene(["A"]);
        var seen = new List<bool>();
        var a = scene.Get("A");
        a.ChangeFocusHandler += seen.Add;
        a.Focus = true;
        a.Focus = true;
        a.Focus = false;
        Assert.Equal([true, true, false], seen);
    }
}

/// <summary>The main thread owns the window registry: in debug builds a call from another thread fails at once, naming itself.</summary>
public class WindowAgregatorThreadTests
{
    public static TheoryData<string> Calls => new(["SetWindow", "SetWindowWithParam", "AddWindow", "RemoveWindow", "DisableAllPrevWindows"]);

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_registry_call_from_another_thread_fails_naming_itself(string call)
    {
        using var scene = new WindowScene(["A", "B"]);
        scene.Open("B");
        var b = scene.Get("B");
        var asset = new WindowAsset("A", null);
        Action act = call switch
        {
            "SetWindow" => () => WindowAgregator.SetWindow(asset),
            "SetWindowWithParam" => () => WindowAgregator.SetWindowWithParam(asset, false),
            "AddWindow" => () => WindowAgregator.AddWindow(b),
            "RemoveWindow" => () => WindowAgregator.RemoveWindow(b),
            _ => WindowAgregator.DisableAllPrevWindows,
        };

        Exception? thrown = null;
        var other = new Thread(() => thrown = Record.Exception(act));
        other.Start();
        other.Join();

#if DEBUG
        var failure = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith(call + " was called on thread ", failure.Message);
        Assert.EndsWith("it belongs to the main thread (" + Environment.CurrentManagedThreadId + ")", failure.Message);
#else
        Assert.Null(thrown);
#endif
    }
}
