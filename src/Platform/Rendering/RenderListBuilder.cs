using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// The frame loop's renderer: fills <see cref="List"/> with the world seen by each camera (in depth order),
/// the canvases (in sort order, each element after its parent and earlier siblings, clipped by masks, with
/// group opacity), then the GUI pass, then <see cref="Overlays"/>, and hands the list to the backend. All 2D
/// commands are in window pixels. Main thread.
/// </summary>
public sealed class RenderListBuilder : IRenderer
{
    private readonly UiDrawContext _context;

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
        BuildWorld(runtime.World, list);
        runtime.UpdateLayout();
        foreach (var canvas in runtime.SortedCanvases())
        {
            BuildCanvas(canvas, list);
        }

        Gui.Gui.BeginPass(list);
        try
        {
            loop.RunGuiPass();
        }
        finally
        {
            Gui.Gui.EndPass();
        }

        while (list.ClipDepth > 0)
        {
            list.PopClip();
        }

        foreach (var overlay in Overlays)
        {
            overlay.Draw(list);
        }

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
        _context.ScaleFactor = canvas.ScaleFactor;
        DrawNode(root, new Rect(0, 0, size.X, size.Y), Matrix3x2.Identity, canvas.CanvasToScreen, 1f, list);
    }

    private void DrawNode(RectTransform node, Rect parentRect, Matrix3x2 parentToCanvas, Matrix3x2 canvasToScreen, float opacity, RenderList list)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf || !obj.IsAlive)
        {
            return;
        }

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
        node.SyncLocalPosition();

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
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                DrawNode(child, rect, toCanvas, canvasToScreen, opacity, list);
            }
        }

        if (masked)
        {
            list.PopClip();
        }
    }

    private static void BuildWorld(WorldRegistry world, RenderList list)
    {
        if (world.Cameras.Count == 0)
        {
            return;
        }

        var cameras = world.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        foreach (var camera in cameras)
        {
            var t = camera.Transform;
            list.Add(new WorldBeginCommand
            {
                Position = t.Position, Target = t.Position + t.Forward, Up = t.Up, FieldOfView = camera.FieldOfView,
                NearClip = camera.NearClip, FarClip = camera.FarClip, Viewport = camera.PixelRect,
                ClearColor = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : null,
            });
            foreach (var renderer in world.Meshes)
            {
                if (renderer.IsActiveAndEnabled && renderer.Mesh is { } mesh)
                {
                    list.Add(new MeshCommand { Mesh = mesh, Material = renderer.SharedMaterial, World = renderer.Transform.LocalToWorldMatrix });
                }
            }

            foreach (var line in world.Lines)
            {
                if (line.IsActiveAndEnabled && line.PositionCount > 1)
                {
                    list.Add(new LineCommand
                    {
                        Points = line.WorldPositions(), StartColor = line.StartColor, EndColor = line.EndColor,
                        StartWidth = line.StartWidth, EndWidth = line.EndWidth, Material = line.SharedMaterial, Loop = line.Loop,
                    });
                }
            }

            foreach (var particles in world.Particles)
            {
                if (particles.IsActiveAndEnabled && particles.ParticleCount > 0)
                {
                    list.Add(new ParticlesCommand { Particles = particles.Snapshot(), Texture = particles.Texture, Additive = particles.Additive });
                }
            }

            list.Add(WorldEndCommand.Instance);
        }
    }
}
