using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.ImmediateGui;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// The frame loop's renderer: fills <see cref="List"/> with the world seen by each camera (in depth order),
/// the canvases (in sort order, each element after its parent and earlier siblings, clipped by masks, with
/// group opacity), then the GUI pass, then <see cref="Overlays"/>, and hands the list to the backend. All 2D
/// commands are in window pixels. Under a mask, an element wholly outside the clip is skipped with its whole
/// subtree (elements in a masked list keep their children inside their own rectangle), so a long list costs
/// what its visible rows cost. Main thread.
/// </summary>
public sealed class RenderListBuilder : IRenderer
{
    private readonly UiDrawContext _context;
    private float _canvasScale = 1f;
    private readonly List<Camera> _cameras = new();

    public RenderListBuilder(IRenderBackend? backend = null)
    {
        Backend = backend;
        _context = new UiDrawContext(List);
    }

    /// <summary>Executes the list each frame; null builds it only (tests, headless runs).</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>The list of the last frame (cleared and refilled each frame).</summary>
    public RenderList List { get; } = new();

    /// <summary>Drawn after the GUI pass, in order.</summary>
    public List<IRenderOverlay> Overlays { get; } = new();

    /// <summary>Frames built so far.</summary>
    public int FramesBuilt { get; private set; }

    /// <summary>Interface elements visited for the last list (culled ones count, their subtrees do not).</summary>
    public int ElementsVisited { get; private set; }

    public void Render(FrameLoop loop)
    {
        Build(loop);
        Backend?.Execute(List);
    }

    /// <summary>Fills <see cref="List"/> for the current state without executing it.</summary>
    public void Build(FrameLoop loop)
    {
        var list = List;
        list.Clear();
        list.ScreenSize = loop.InputState.ScreenSize;
        var runtime = UiRuntime.Current;
        ElementsVisited = 0;
        BuildWorld(runtime.World, list);
        runtime.UpdateLayout();
        var canvases = runtime.SortedCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            BuildCanvas(canvases[i], list);
        }

        Gui.BeginPass(list);
        try
        {
            loop.RunGuiPass();
        }
        finally
        {
            Gui.EndPass();
        }

        while (list.ClipDepth > 0)
        {
            list.PopClip();
        }

        for (var i = 0; i < Overlays.Count; i++)
        {
            Overlays[i].Draw(list);
        }

        // The system's permission dialog is above everything, the program's overlays included.
        Permissions.Dialog.Draw(list);

        FramesBuilt++;
    }

    /// <summary>The commands of one canvas alone (tests and tools).</summary>
    public void BuildCanvas(Canvas canvas, RenderList list)
    {
        if (!canvas.IsActiveAndEnabled || canvas.SceneObject.RectTransform is not { } root)
        {
            return;
        }

        var size = canvas.CanvasSize;
        _context.List = list;
        _canvasScale = canvas.ScaleFactor;
        DrawNode(root, new Rect(0, 0, size.X, size.Y), Matrix3x2.Identity, canvas.CanvasToScreen, 1f, 1f, list);
    }

    /// <param name="scale">The product of the ancestors' scales: type and corner radii grow with a scaled element.</param>
    private void DrawNode(RectTransform node, Rect parentRect, Matrix3x2 parentToCanvas, Matrix3x2 canvasToScreen, float opacity, float scale, RenderList list)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || !obj.IsAlive)
        {
            return;
        }

        ElementsVisited++;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                opacity = group.IgnoreParentGroups ? group.Alpha : opacity * group.Alpha;
            }
        }

        if (opacity <= 0f)
        {
            return;
        }

        var size = node.ComputeSize(parentRect.Size);
        var pivot = node.Pivot;
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var toCanvas = node.LocalMatrix2D(parentRect) * parentToCanvas;
        var toScreen = toCanvas * canvasToScreen;
        if (list.CurrentClip is { } clip && UiGeometry.IsCulled(clip, UiGeometry.Bounds(rect, toScreen)))
        {
            return;
        }

        node.SyncLocalPosition();
        scale *= node.IsRootCanvasElement ? 1f : Math.Abs(node.LocalScale.X);

        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                var (screenRect, origin, rotation) = UiGeometry.Oriented(rect, toScreen);
                var context = _context;
                context.LocalRect = rect;
                context.ToScreen = toScreen;
                context.ScreenRect = screenRect;
                context.Origin = origin;
                context.Rotation = rotation;
                context.Opacity = opacity;
                context.ScaleFactor = _canvasScale * scale;
                graphic.Draw(context);
            }
            else if (component is RectMask { Enabled: true } && !masked)
            {
                masked = true;
            }
        }

        if (masked)
        {
            list.PushClip(UiGeometry.Bounds(rect, toScreen));
        }

        var children = node.Children;
        var (first, end) = UiGeometry.ChildrenInView(node, rect, toScreen, list.CurrentClip);
        for (var i = first; i < end; i++)
        {
            if (children[i] is RectTransform child)
            {
                DrawNode(child, rect, toCanvas, canvasToScreen, opacity, scale, list);
            }
        }

        if (masked)
        {
            list.PopClip();
        }
    }

    private void BuildWorld(WorldRegistry world, RenderList list)
    {
        if (world.Cameras.Count == 0)
        {
            return;
        }

        var cameras = _cameras;
        cameras.Clear();
        for (var i = 0; i < world.Cameras.Count; i++)
        {
            var camera = world.Cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // By depth, keeping the enable order among equal depths.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            cameras.Insert(at, camera);
        }

        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            var t = camera.Transform;
            list.AddWorldBegin(t.Position, t.Position + t.Forward, t.Up, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.PixelRect,
                camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null);
            for (var i = 0; i < world.Meshes.Count; i++)
            {
                var renderer = world.Meshes[i];
                if (renderer.IsActiveAndEnabled && renderer.Mesh is { } mesh)
                {
                    list.AddMesh(mesh, renderer.SharedMaterial, renderer.Transform.LocalToWorldMatrix);
                }
            }

            for (var i = 0; i < world.Lines.Count; i++)
            {
                var line = world.Lines[i];
                if (line.IsActiveAndEnabled && line.PositionCount > 1)
                {
                    var points = list.AddLine(line.PositionCount, line.StartColor, line.EndColor, line.StartWidth, line.EndWidth, line.SharedMaterial, line.Loop);
                    line.CopyWorldPositions(points);
                }
            }

            for (var i = 0; i < world.Particles.Count; i++)
            {
                var particles = world.Particles[i];
                if (particles.IsActiveAndEnabled && particles.ParticleCount > 0)
                {
                    particles.CopySnapshot(list.AddParticles(particles.ParticleCount, particles.Texture, particles.Additive));
                }
            }

            list.AddWorldEnd();
        }
    }
}
