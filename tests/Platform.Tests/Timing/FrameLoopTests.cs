/*
 * Checks that a frame survives exceptions thrown by the objects plugged into it. One object acts
 * as service, renderer and input processor, notes each call and throws from three of its four
 * methods, while a recording component shows that scene updates still happen. The host steps two
 * frames, after which the call order, the journal and the captured exceptions are compared.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Tests.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Tests.Timing;

public class FrameLoopTests
{
    private sealed class Faulty : IFrameService, IRenderer, IInputProcessor
    {
        public readonly List<string> Calls = new();
        public IFrameService? AddOnce;

        public void BeforeUpdate(FrameLoop loop)
        {
            Calls.Add("before");
            if (AddOnce is { } extra)
            {
                // Adding a service from a service must not break the frame's pass over them.
                loop.Services.Add(extra);
                // Cleared before the throw, so the second frame adds no further service and
                // Single() in the test holds.
                AddOnce = null;
            }

            throw new InvalidOperationException("service broke");
        }

        public void AfterFrame(FrameLoop loop) => Calls.Add("after");

        public void Render(FrameLoop loop)
        {
            Calls.Add("render");
            throw new InvalidOperationException("renderer broke");
        }

        public void Process(InputState state)
        {
            Calls.Add("input");
            throw new InvalidOperationException("input broke");
        }
    }

    private sealed class Quiet : IFrameService
    {
        public int Frames;

        public void BeforeUpdate(FrameLoop loop) => Frames++;

        public void AfterFrame(FrameLoop loop)
        {
        }
    }

    [Fact]
    public void A_failing_service_renderer_or_input_processor_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var journal = new List<string>();
        new SceneObject("a").AddComponent<Recorder>(r => r.Journal = journal);
        var faulty = new Faulty { AddOnce = new Quiet() };
        host.Loop.Services.Add(faulty);
        host.Loop.Renderer = faulty;
        host.Loop.InputProcessors.Add(faulty);

        host.Step(2, 0.02f);
        // The same four calls in both frames show that a throwing member is neither dropped from
        // the loop nor able to skip the later stages.
        Assert.Equal(["input", "before", "render", "after", "input", "before", "render", "after"], faulty.Calls);
        Assert.Equal(2, journal.Count(j => j == "r.LateUpdate"));
        // A service added during the pass takes part from that pass on.
        Assert.Equal(2, host.Loop.Services.OfType<Quiet>().Single().Frames);
        // Three throws a frame (input, before, render) over two frames give six; AfterFrame does
        // not throw.
        Assert.Equal(6, log.Texts(LogType.Exception).Count());
    }
}
