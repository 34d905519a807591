/*
 * Sends real mouse and key events with xdotool while frames run in the shared window, then checks
 * what the input source wrote into the input state. Xdotool starts the tool and Frames pumps the
 * window until it ends, recording one entry per frame. Tests search or join all those entries,
 * since the frame in which an event arrives is not fixed.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Thumpmeter.Platform.Desktop.Input;
using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>Real X events (through xdotool) read by the window's input source, frame by frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputSourceTests(WindowFixture fixture)
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no pressed key or typed text
    /// carries over in these two.
    /// </summary>
    private readonly WindowInputSource _source = new();
    private readonly InputState _state = new();

    /// <summary>
    /// Arguments are passed one by one without a shell, so text with spaces stays a single
    /// argument. The exit code can be read only once the tool has ended, which Frames waits for.
    /// </summary>
    private List<(Vector2 Pointer, bool Pressed, bool Released, float Wheel, string Typed, List<Key> Keys)> Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // Frames keep running meanwhile: xdotool maps keys for non-Latin letters only while it types them.
        using var process = Process.Start(info)!;
        var seen = Frames(process);
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        return seen;
    }

    /// <summary>
    /// Runs frames (the window takes its events at the end of each) until <paramref name="until"/> has ended,
    /// then a few more, and returns what each frame saw.
    /// </summary>
    private List<(Vector2 Pointer, bool Pressed, bool Released, float Wheel, string Typed, List<Key> Keys)> Frames(Process? until = null)
    {
        var seen = new List<(Vector2, bool, bool, float, string, List<Key>)>();
        var deadline = Stopwatch.StartNew();
        // The counter stands still while the process lives, then allows 12 more frames for late
        // events. Without a process it is simply 12 frames; 20 seconds is the limit in either
        // case.
        for (var after = 0; after < 12 && deadline.Elapsed < TimeSpan.FromSeconds(20); after += until is null || until.HasExited ? 1 : 0)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(2);
            // BeginFrame comes before Poll, so that each entry holds only what this frame brought.
            _state.BeginFrame();
            _source.Poll(_state);
            var keys = Enum.GetValues<Key>().Where(_state.WasPressed).ToList();
            seen.Add((_state.PointerPosition, _state.PointerPressed, _state.PointerReleased, _state.WheelDelta, _state.TypedText, keys));
        }

        return seen;
    }

    /// <summary>
    /// xdotool moves the pointer in screen coordinates, so the window's position is added. Reading
    /// fixture.Window first makes sure there is a window to ask.
    /// </summary>
    private void PointAtWindow(int x, int y)
    {
        var window = fixture.Window;
        var position = Raylib.GetWindowPosition();
        Xdotool("mousemove", ((int)position.X + x).ToString(), ((int)position.Y + y).ToString());
        Assert.Equal(540, window.Width);
    }

    [RequiresXdotoolFact]
    public void The_mouse_is_the_pointer_and_its_wheel_scrolls()
    {
        PointAtWindow(120, 300);
        Assert.Equal(new Vector2(120, 300), Frames()[^1].Pointer);

        var down = Xdotool("mousedown", "1");
        var up = Xdotool("mouseup", "1");
        // X reports a wheel turn upwards as a click of button 4.
        var wheel = Xdotool("click", "4");

        // The press must show in exactly one frame, although the button stays down through all the
        // later ones.
        Assert.Single(down, f => f.Pressed);
        Assert.Single(up, f => f.Released);
        Assert.True(wheel.Sum(f => f.Wheel) > 0, "wheel up scrolls up");
    }

    [RequiresXdotoolFact]
    public void Typed_text_arrives_as_characters_and_editing_keys_as_keys()
    {
        PointAtWindow(200, 200);
        var typed = Xdotool("type", "--delay", "120", "Bass Привет 低音");
        var keys = Xdotool("key", "BackSpace", "Return", "Escape");
        // Pasted text arrives as typed text, with the CR LF pair turned into one space and the tab
        // into another.
        Raylib.SetClipboardText("line one\r\nline\ttwo");
        var pasted = Xdotool("key", "ctrl+v");

        Assert.Equal("Bass Привет 低音", string.Concat(typed.Select(f => f.Typed)));
        var pressed = keys.SelectMany(f => f.Keys).ToList();
        Assert.Contains(Key.Backspace, pressed);
        Assert.Contains(Key.Enter, pressed);
        Assert.Contains(Key.Escape, pressed);
        // Raylib closes the window on Escape by default, so this fails if that default is in
        // force.
        Assert.False(fixture.Window.CloseRequested, "Escape must not close the window");
        Assert.Equal("line one line two", string.Concat(pasted.Select(f => f.Typed)));
    }
}
