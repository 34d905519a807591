using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// The interface and world registry of one frame loop: active canvases, cameras and renderers, the pointer
/// router and the render list builder. <see cref="Install"/> wires it into a loop (the headless host does so
/// for tests; the desktop program with its backend). Main thread.
/// </summary>
public sealed class UiRuntime
{
    private static UiRuntime? _current;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<(Canvas Canvas, Vector2 Size)> _laidOut = new();
    private bool _sortDirty;
    private int _laidOutVersion = -1;
    private IFont? _laidOutFont;

    private UiRuntime(FrameLoop? loop)
    {
        Loop = loop;
        Router = new PointerRouter(this);
    }

    /// <summary>The runtime of the current frame loop (created on first use; a new loop gets a new one).</summary>
    public static UiRuntime Current
    {
        get
        {
            var loop = FrameLoop.Current;
            if (_current is null || _current.Loop != loop)
            {
                _current = new UiRuntime(loop);
                Gui.Reset();
            }

            return _current;
        }
    }

    public FrameLoop? Loop { get; }

    public PointerRouter Router { get; }

    /// <summary>The builder installed as the loop's renderer, or null when another renderer draws.</summary>
    public RenderListBuilder? Builder { get; private set; }

    /// <summary>Cameras, mesh renderers, lines and particle systems that draw this frame.</summary>
    public WorldRegistry World { get; } = new();

    internal int LayoutUsers { get; set; }

    /// <summary>Layout passes run so far: at most one a frame while things change, none while the interface stands still.</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>
    /// Makes <paramref name="loop"/> route the pointer to interface elements and draw through a render list
    /// executed by <paramref name="backend"/> (none: the list is only built, for tests). Safe to call twice.
    /// </summary>
    public static RenderListBuilder Install(FrameLoop loop, IRenderBackend? backend = null)
    {
        if (FrameLoop.Current != loop)
        {
            throw new InvalidOperationException("install the interface runtime on the current frame loop");
        }

        var runtime = Current;
        if (!loop.InputProcessors.Contains(runtime.Router))
        {
            loop.InputProcessors.Insert(0, runtime.Router);
        }

        if (!loop.Modals.Contains(Permissions.Dialog))
        {
            loop.Modals.Add(Permissions.Dialog);
        }

        if (loop.Renderer is RenderListBuilder existing)
        {
            existing.Backend = backend ?? existing.Backend;
            runtime.Builder = existing;
            return existing;
        }

        var builder = new RenderListBuilder(backend);
        loop.Renderer = builder;
        runtime.Builder = builder;
        return builder;
    }

    /// <summary>Active canvases in draw order (sort order, then creation order).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        if (_sortDirty || NeedsResort())
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
            _sortDirty = false;
        }

        return _sorted;
    }

    /// <summary>
    /// Runs the layout pass over every canvas when any layout group or size fitter is active and something the
    /// layout reads changed since the last pass (or a canvas changed size, or the default font changed).
    /// </summary>
    public void UpdateLayout()
    {
        if (LayoutUsers <= 0)
        {
            return;
        }

        var canvases = SortedCanvases();
        if (_laidOutVersion == LayoutSystem.Version && ReferenceEquals(_laidOutFont, Fonts.Default) && SameCanvasSizes(canvases))
        {
            return;
        }

        _laidOutVersion = LayoutSystem.Version;
        LayoutSystem.Run(canvases);
        LayoutPasses++;
        // A pass that did not settle left the version moved on: the next call runs again.
        _laidOutVersion = _laidOutVersion == LayoutSystem.Version ? LayoutSystem.Version : -1;
        _laidOutFont = Fonts.Default;
        _laidOut.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            _laidOut.Add((canvases[i], canvases[i].CanvasSize));
        }
    }

    private bool SameCanvasSizes(IReadOnlyList<Canvas> canvases)
    {
        if (_laidOut.Count != canvases.Count)
        {
            return false;
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            if (!ReferenceEquals(_laidOut[i].Canvas, canvases[i]) || _laidOut[i].Size != canvases[i].CanvasSize)
            {
                return false;
            }
        }

        return true;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _sortDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _sortDirty = true;
        }
    }

    private bool NeedsResort()
    {
        // Sort orders can change at any time; a cheap check keeps the cached order honest.
        for (var i = 1; i < _sorted.Count; i++)
        {
            if (_sorted[i - 1].SortOrder > _sorted[i].SortOrder)
            {
                return true;
            }
        }

        return false;
    }
}
