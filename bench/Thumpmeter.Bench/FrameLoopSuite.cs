using System.Collections;
using System.Diagnostics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Bench;

/// <summary>
/// The frame loop's own cost: 10,000 objects with a no-op update (plus a few routines waiting a frame at a
/// time, as scenes have), stepped at 60 frames per second on the headless host's virtual clock. Measured
/// with the headless host's interface runtime installed ("frame-loop-ui-*") and without it (the core loop).
/// </summary>
public sealed class FrameLoopSuite : IBenchSuite
{
    private const int Components = 10_000;
    private const int Routines = 100;
    private const int MeasuredFrames = 3_000;

    public string Name => "frame-loop";

    private sealed class NoOp : Component
    {
        protected internal override void Update()
        {
        }
    }

    private sealed class Ticker : Component
    {
        protected internal override void Start() => StartRoutine(Tick());

        private static IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        for (var i = 0; i < Components; i++)
        {
            var obj = new SceneObject("o" + i, root.Transform);
            obj.AddComponent<NoOp>();
            if (i < Routines)
            {
                obj.AddComponent<Ticker>();
            }
        }

        // As the headless host comes: with the interface runtime routing input and building the render list.
        var (uiMs, uiBytes) = Measure(host);
        Figures.Add("frame-loop-ui-10k", uiMs, "ms");
        Figures.Add("frame-loop-ui-alloc", uiBytes, "bytes-per-frame");

        // The core loop alone: no pointer routing, a renderer that only runs the GUI pass.
        host.Loop.InputProcessors.Clear();
        host.Loop.Renderer = new NullRenderer();
        var (ms, bytes) = Measure(host);
        Figures.Add("frame-loop-10k", ms, "ms");
        Figures.Add("frame-loop-alloc", bytes, "bytes-per-frame");
    }

    private static (double MsPerFrame, double BytesPerFrame) Measure(HeadlessHost host)
    {
        Warm.Up(() => host.Step());
        var watch = new Stopwatch();
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        host.Step(MeasuredFrames);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame-loop: {Components} components, {Routines} routines, {MeasuredFrames} frames, {GC.CollectionCount(0) - collections} gen-0 collections");
        return (watch.Elapsed.TotalMilliseconds / MeasuredFrames, (double)allocated / MeasuredFrames);
    }
}
