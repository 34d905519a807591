using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Thumpmeter.Platform.Desktop;

/// <summary>
/// Keeps what native libraries print while probing (ALSA and JACK complain in dozens of lines on a machine
/// without sound) out of the terminal. The program's own standard error goes to a copy of the terminal's, so
/// only native writes made inside <see cref="Quiet{T}"/> are dropped. Unix only; elsewhere nothing changes.
/// </summary>
public static partial class NativeNoise
{
    private const int StandardError = 2;
    private static readonly Lock Gate = new();
    private static int _terminal = -1;
    private static int _devNull = -1;
    private static int _depth;

    /// <summary>True once <see cref="Install"/> has taken effect.</summary>
    public static bool Active => _terminal >= 0;

    /// <summary>Points the program's own standard error at a copy of the terminal's (call once, at start).</summary>
    public static void Install()
    {
        if (Active || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return;
        }

        try
        {
            var terminal = Dup(StandardError);
            var devNull = Open("/dev/null", 1);
            if (terminal < 0 || devNull < 0)
            {
                return;
            }

            var stream = new FileStream(new SafeFileHandle(terminal, ownsHandle: false), FileAccess.Write, 1);
            Console.SetError(TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }));
            _terminal = terminal;
            _devNull = devNull;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to call: the noise stays.
        }
    }

    /// <summary>Runs <paramref name="action"/> with native standard error silenced (when installed).</summary>
    public static T Quiet<T>(Func<T> action)
    {
        Enter();
        try
        {
            return action();
        }
        finally
        {
            Leave();
        }
    }

    public static void Quiet(Action action) => Quiet(() =>
    {
        action();
        return 0;
    });

    private static void Enter()
    {
        lock (Gate)
        {
            if (Active && _depth++ == 0)
            {
                _ = Dup2(_devNull, StandardError);
            }
        }
    }

    private static void Leave()
    {
        lock (Gate)
        {
            if (Active && --_depth == 0)
            {
                _ = Dup2(_terminal, StandardError);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
