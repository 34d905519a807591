using System.Runtime.InteropServices;

namespace Thumpmeter.Platform.Desktop.Windowing;

/// <summary>
/// Finds out whether a window can be opened, without touching raylib: its window creation kills the process
/// when there is no usable display, so this must answer first.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>The line the program prints when it cannot open its window.</summary>
    public const string NoDisplayMessage = "no display found; run with --headless";

    /// <summary>Null when a window can be opened, else why not (for the log). Any thread; takes a few ms.</summary>
    public static string? FindProblem()
    {
        // Windows and macOS always have a desktop when a user runs the program; only X11 can be absent.
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FindX11Problem(Environment.GetEnvironmentVariable("DISPLAY"))
            : null;
    }

    /// <summary>
    /// A connection to the display held until disposed (null off X11 or when none can be made), for the moment the
    /// window connects: an X server that resets when its last client leaves (a bare Xvfb) would otherwise be resetting
    /// after the probe's connection closed and refuse the window's, and raylib does not survive that.
    /// </summary>
    public static IDisposable? HoldDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrWhiteSpace(display) ||
            !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var handle = Connect(open, display);
            return handle == 0 ? null : new Held(handle, (nint)close);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Opens the display, trying again for a moment while a server that is resetting refuses connections.</summary>
    private static nint Connect(delegate* unmanaged<byte*, nint> open, string display)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        for (var attempt = 0; ; attempt++)
        {
            nint handle;
            fixed (byte* p = name)
            {
                handle = open(p);
            }

            // Only a local server can be resetting under us; a remote name is not looked up again and again.
            if (handle != 0 || attempt == 9 || !(display.StartsWith(':') || display.StartsWith("unix", StringComparison.Ordinal)))
            {
                return handle;
            }

            Thread.Sleep(20);
        }
    }

    private sealed class Held(nint handle, nint close) : IDisposable
    {
        private nint _handle = handle;

        public void Dispose()
        {
            if (_handle != 0)
            {
                ((delegate* unmanaged<nint, int>)close)(_handle);
                _handle = 0;
            }
        }
    }

    /// <summary>Checks the X server named by <paramref name="display"/> (a DISPLAY value) for GLX.</summary>
    internal static string? FindX11Problem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return "DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11.so.6 is not installed";
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var handle = Connect(open, display);

            if (handle == 0)
            {
                return $"cannot connect to the X server at DISPLAY={display}";
            }

            try
            {
                var glx = "GLX\0"u8;
                int opcode, evt, err;
                fixed (byte* p = glx)
                {
                    if (query(handle, p, &opcode, &evt, &err) == 0)
                    {
                        return $"the X server at DISPLAY={display} has no OpenGL (GLX) support";
                    }
                }
            }
            finally
            {
                close(handle);
            }

            return null;
        }
        catch (EntryPointNotFoundException e)
        {
            return "libX11.so.6 is unusable: " + e.Message;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
